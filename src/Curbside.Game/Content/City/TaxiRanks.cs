using System.Numerics;
using Curbside.Game.Content.Vehicles;
using Curbside.Runtime;
using Curbside.Runtime.Rendering;

namespace Curbside.Game.Content.City;

/// <summary>
/// Taxi ranks outside the busy landmarks: a yellow bay painted along the kerb a little behind the landmark's stop,
/// "TAXI" across it to be read driving in, and a rank sign on a post behind the pavement.
/// </summary>
internal sealed partial class CityBuild
{
    private static readonly string[] RankedPlaces = { "Central Station", "Grand Hotel", "City Hospital", "Mall", "Cinema" };
    public const float RankLength = 11f, RankBehindStop = 17f;

    private void TaxiRank(Landmark lm)
    {
        if (Array.IndexOf(RankedPlaces, lm.Name) < 0) return;
        float h = lm.Heading * MathF.PI / 180f;
        var ahead = new Vector3(MathF.Sin(h), 0, -MathF.Cos(h));
        var kerb = lm.KerbEdge - lm.StopPoint;
        kerb.Y = 0;
        float toKerb = kerb.Length();
        if (toKerb < 0.1f) return;
        kerb /= toKerb;
        var centre = new Vector3(lm.StopPoint.X, 0.012f, lm.StopPoint.Z) - ahead * RankBehindStop;
        var paint = new Color32(246, 200, 40);
        const float w = 0.18f, bay = 2.6f;
        // the bay's outline: two long sides and the two ends
        Box(centre + kerb * (bay / 2), ahead * RankLength, kerb * w);
        Box(centre - kerb * (bay / 2), ahead * RankLength, kerb * w);
        Box(centre + ahead * (RankLength / 2), kerb * bay, ahead * w);
        Box(centre - ahead * (RankLength / 2), kerb * bay, ahead * w);
        void Box(Vector3 c, Vector3 along, Vector3 across)
        {
            var a = c - along / 2 - across / 2;
            var b = c + along / 2 - across / 2;
            var d = c - along / 2 + across / 2;
            var e = c + along / 2 + across / 2;
            // facing up whichever way the axes run
            if (Vector3.Cross(b - a, d - a).Y > 0) _detail.AddQuad(a, b, e, d, paint);
            else _detail.AddQuad(a, d, e, b, paint);
        }
        // read from the driver's seat coming in: across the bay, the letters' tops ahead
        _detail.EnsureRoom(1200);
        ModelKit.Text(_detail.Current, "TAXI", centre + new Vector3(0, 0.005f, 0), kerb, ahead, 0.15f, paint);

        // the rank sign behind the pavement, at the front of the bay
        var post = lm.KerbEdge + kerb * (CityMap.PavementWidth + 0.4f) - ahead * (RankBehindStop - RankLength / 2 + 1f);
        post.Y = CityMap.PavementTop;
        var pole = new Color32(60, 66, 72);
        _detail.AddBox(post + new Vector3(0, 1.4f, 0), new Vector3(0.09f, 2.8f, 0.09f), pole);
        var board = MathF.Abs(ahead.X) > 0.5f ? new Vector3(0.08f, 0.55f, 0.9f) : new Vector3(0.9f, 0.55f, 0.08f);
        _glow.AddBox(post + new Vector3(0, 2.7f, 0), board, paint);
        _detail.EnsureRoom(1200);
        for (int side = -1; side <= 1; side += 2)
        {
            var face = post + new Vector3(0, 2.7f, 0) + (MathF.Abs(ahead.X) > 0.5f ? Vector3.UnitX : Vector3.UnitZ) * (side * 0.045f);
            var right = MathF.Abs(ahead.X) > 0.5f ? Vector3.UnitZ * -side : Vector3.UnitX * side;
            ModelKit.Text(_detail.Current, "TAXI", face, right, Vector3.UnitY, 0.07f, new Color32(30, 30, 36));
        }
        Solid("RankSign", _blockRoot, post, 0f, new Vector3(0, 1.4f, 0), new Vector3(0.3f, 2.8f, 0.3f));
    }
}
