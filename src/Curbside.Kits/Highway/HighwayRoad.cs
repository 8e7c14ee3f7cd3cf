using System.Numerics;
using Curbside.Runtime;
using Curbside.Runtime.Rendering;

namespace Curbside.Kits.Highway;

/// <summary>A mesh and its material: one draw of a road piece.</summary>
public readonly record struct RoadPiece(MeshData Mesh, Material Material);

/// <summary>
/// The endless road: a fixed ring of segments, each with slots for the carriageway, the scenery on either
/// side and something overhead (a gantry, a bridge, a checkpoint). A segment the player has left behind
/// moves to the front and draws new pieces for its slots, so a minute of driving never repeats the same
/// stretch; nothing is made or freed while driving. At night a few lamp lights walk ahead with the camera.
/// </summary>
public sealed class HighwayRoad : Component
{
    public const int SlotPieces = 3;

    public HighwayKitScene? Kit;
    public const float SegmentLength = HighwayLayout.SegmentLength;
    public int SegmentCount = 14;
    /// <summary>Segments kept behind the player.</summary>
    public int Behind = 2;
    /// <summary>The carriageway of every segment (road, markings, barriers, lamp posts and their lit heads).</summary>
    public RoadPiece[] Carriageway = Array.Empty<RoadPiece>();
    public List<RoadPiece[]> LeftScenery = new();
    public List<RoadPiece[]> RightScenery = new();
    /// <summary>Overhead structures; drawn on about one segment in <see cref="OverheadEvery"/>.</summary>
    public List<RoadPiece[]> Overheads = new();
    public int OverheadEvery = 4;
    /// <summary>The gantry at each checkpoint, when the run has them (0: none).</summary>
    public RoadPiece[] CheckpointPieces = Array.Empty<RoadPiece>();
    public float CheckpointEvery;
    /// <summary>Land under everything, kept under the camera: where straight pieces meet on a bend, no sky shows through.</summary>
    public RoadPiece? Ground;
    private MeshRenderer? _ground;
    public bool LampsLit;
    public int LampLightCount = 6;

    private Segment[] _segments = Array.Empty<Segment>();
    private PointLight[] _lights = Array.Empty<PointLight>();
    private float _startAlong;
    private int _nextIndex;
    private int _lastLeft = -1, _lastRight = -1, _lastOver = -1;

    private sealed class Segment
    {
        public GameObject Root = null!;
        public MeshRenderer[] Road = null!, Left = null!, Right = null!, Over = null!;
        public GameObject OverRoot = null!;
        public int Index;
    }

    public int Placed { get; private set; }

    /// <summary>Lays the ring out from a distance along the road (the player's start).</summary>
    public void Build(float startAlong)
    {
        // pieces start on the knots of the road's hills, where its surface bends
        _startAlong = MathF.Floor(startAlong / SegmentLength) * SegmentLength - Behind * SegmentLength;
        _segments = new Segment[SegmentCount];
        for (var i = 0; i < SegmentCount; i++)
        {
            var root = Scene.CreateObject("RoadSegment" + i, GameObject);
            var s = new Segment
            {
                Root = root,
                Road = Slot(root, "Carriageway"),
                Left = Slot(root, "LeftSide"),
                Right = Slot(root, "RightSide"),
            };
            s.OverRoot = Scene.CreateObject("Overhead", root);
            s.Over = Slot(s.OverRoot, "OverheadPiece");
            _segments[i] = s;
            Place(s, _nextIndex++);
        }
        if (Ground is { } g)
        {
            _ground = Scene.CreateObject("Ground", GameObject).AddComponent<MeshRenderer>();
            _ground.Mesh = g.Mesh;
            _ground.Material = g.Material;
            _ground.CastShadow = false;
        }
        _lights = new PointLight[LampLightCount];
        for (var i = 0; i < _lights.Length; i++)
        {
            var l = Scene.CreateObject("RoadLamp" + i, GameObject).AddComponent<PointLight>();
            l.Color = new Color32(255, 210, 140);
            l.Range = 22f;
            l.Intensity = 1.1f;
            l.Enabled = LampsLit;
            _lights[i] = l;
        }
    }

    private MeshRenderer[] Slot(GameObject root, string name)
    {
        var r = new MeshRenderer[SlotPieces];
        for (var i = 0; i < SlotPieces; i++)
        {
            var go = Scene.CreateObject(name + i, root);
            r[i] = go.AddComponent<MeshRenderer>();
            r[i].CastShadow = false;
        }
        return r;
    }

    /// <summary>The segment index that covers a distance along the road.</summary>
    public int IndexAt(float along) => (int)MathF.Floor((along - _startAlong) / SegmentLength);

    protected override void LateUpdate()
    {
        var kit = Kit;
        if (kit == null || _segments.Length == 0) return;
        var player = kit.Player;
        var cam = Camera.Main(Runtime);
        var at = player != null ? player.Along : cam != null ? kit.Layout.AlongOf(cam.Transform.Position) : 0;
        var first = IndexAt(at) - Behind;
        // the rearmost segments go to the front, as many as the player has passed
        for (var guard = 0; guard < _segments.Length; guard++)
        {
            var oldest = _segments[0];
            for (var i = 1; i < _segments.Length; i++) if (_segments[i].Index < oldest.Index) oldest = _segments[i];
            if (oldest.Index >= first) break;
            Place(oldest, _nextIndex++);
        }
        if (LampsLit && cam != null) PlaceLampLights(kit.Layout, kit.Layout.AlongOf(cam.Transform.Position));
        if (_ground != null && cam != null)
        {
            var c = cam.Transform.Position;
            _ground.Transform.Position = new Vector3(c.X, -0.08f, c.Z);
        }
    }

    private void Place(Segment s, int index)
    {
        var layout = Kit?.Layout ?? HighwayLayout.Default;
        s.Index = index;
        var a0 = _startAlong + index * SegmentLength;
        // a straight piece on the chord of the bend and the hill: its ends meet the next piece's on the road's middle
        var start = layout.CentreAt(a0);
        var chord = layout.CentreAt(a0 + SegmentLength) - start;
        var level = MathF.Sqrt(chord.X * chord.X + chord.Z * chord.Z);
        var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, -MathF.Atan2(chord.X, -chord.Z));
        // pitched about its start, nose up a climb; never rolled, so it stays level across the road
        var stretch = 1f;
        if (chord.Y != 0)
        {
            turn *= Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.Atan2(chord.Y, level));
            // a sloping chord is a little longer than the piece: fitted to it, no crack of ground shows at the joint
            stretch = chord.Length() / SegmentLength;
        }
        s.Root.Transform.SetPositionAndRotation(start, turn);
        s.Root.Transform.LocalScale = new Vector3(1, 1, stretch);
        Fill(s.Road, Carriageway);
        var random = Runtime.Random;
        Fill(s.Left, Pick(LeftScenery, ref _lastLeft, random));
        Fill(s.Right, Pick(RightScenery, ref _lastRight, random));

        RoadPiece[]? over = null;
        var overAt = SegmentLength * 0.5f;
        if (CheckpointEvery > 0 && CheckpointPieces.Length > 0)
        {
            // the next checkpoint inside this segment, counted from where the road starts for the player
            var from = a0 - (_startAlong + Behind * SegmentLength);
            var k = MathF.Ceiling(Math.Max(from, 1f) / CheckpointEvery);
            var cp = k * CheckpointEvery;
            if (cp >= from && cp < from + SegmentLength)
            {
                over = CheckpointPieces;
                overAt = cp - from;
            }
        }
        if (over == null && Overheads.Count > 0 && index > Behind + 1 && random.Next(OverheadEvery) == 0) over = Pick(Overheads, ref _lastOver, random);
        Fill(s.Over, over);
        // pieces are modelled along local -Z from the segment's start
        s.OverRoot.Transform.LocalPosition = new Vector3(0, 0, -overAt);
        Placed++;
    }

    private static RoadPiece[]? Pick(List<RoadPiece[]> list, ref int last, Random random)
    {
        if (list.Count == 0) return null;
        var k = random.Next(list.Count);
        // never the same piece twice in a row
        if (k == last && list.Count > 1) k = (k + 1 + random.Next(list.Count - 1)) % list.Count;
        last = k;
        return list[k];
    }

    private static void Fill(MeshRenderer[] slot, RoadPiece[]? pieces)
    {
        for (var i = 0; i < slot.Length; i++)
        {
            if (pieces != null && i < pieces.Length)
            {
                slot[i].Mesh = pieces[i].Mesh;
                slot[i].Material = pieces[i].Material;
            }
            else slot[i].Mesh = null;
        }
    }

    private void PlaceLampLights(HighwayLayout layout, float camAlong)
    {
        // the lamps just ahead of the camera, both sides
        var k0 = (int)MathF.Ceiling((camAlong - 4f) / HighwayLayout.LampSpacing);
        for (var i = 0; i < _lights.Length; i++)
        {
            var k = k0 + i / 2;
            var side = i % 2 == 0 ? -1 : 1;
            _lights[i].Transform.Position = layout.At(k * HighwayLayout.LampSpacing, side * (HighwayLayout.LampOffset - 2.4f)) + new Vector3(0, HighwayLayout.LampHeight - 0.6f, 0);
        }
    }

    /// <summary>Distances along the road that segments start at now (for tests of the ring).</summary>
    public void SegmentStarts(List<float> into)
    {
        foreach (var s in _segments) into.Add(_startAlong + s.Index * SegmentLength);
    }
}
