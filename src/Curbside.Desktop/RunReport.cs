using System.Text;
using System.Text.Json;
using Curbside.Runtime.Hosting;

namespace Curbside.Desktop;

/// <summary>The `highway` field of a highway run: its mode, scene, figures and money.</summary>
public sealed class HighwayReport
{
    public int Mode;
    public string Scene = "";
    public double Score, Distance, Overspeed, Opposite;
    public int NearMisses;
    public int D, N, H, O, Total;

    public static string Outcome(Curbside.Kits.Highway.DeathCause cause) => cause switch
    {
        Curbside.Kits.Highway.DeathCause.TimeUp => "TimeUp",
        Curbside.Kits.Highway.DeathCause.Bomb => "Exploded",
        _ => "Crashed",
    };

    public static HighwayReport From(Curbside.Game.Autoplay.HighwayDriver driver, string scene)
    {
        var r = new HighwayReport { Scene = scene, Mode = (int)(driver.Player?.Mode ?? 0) };
        if (driver.Results is { } res)
        {
            r.Score = Math.Floor(res.Score);
            r.Distance = res.Distance;
            r.NearMisses = res.NearMisses;
            r.Overspeed = res.Overspeed;
            r.Opposite = res.Opposite;
            (r.D, r.N, r.H, r.O, r.Total) = (res.DistanceMoney, res.NearMissMoney, res.OverspeedMoney, res.OppositeMoney, res.Total);
        }
        else if (driver.Player is { } p)
        {
            r.Score = Math.Floor(p.Score);
            r.Distance = p.Distance;
            r.NearMisses = p.NearMisses;
            r.Overspeed = p.Overspeed;
            r.Opposite = p.OppositeDirection;
        }
        return r;
    }

    public void Write(Utf8JsonWriter w)
    {
        w.WriteStartObject("highway");
        w.WriteNumber("mode", Mode);
        w.WriteString("scene", Scene);
        w.WriteNumber("score", Score);
        w.WriteNumber("distance", Math.Round(Distance, 3));
        w.WriteNumber("nearMisses", NearMisses);
        w.WriteNumber("overspeed", Math.Round(Overspeed, 3));
        w.WriteNumber("opposite", Math.Round(Opposite, 3));
        w.WriteStartObject("money");
        w.WriteNumber("D", D);
        w.WriteNumber("N", N);
        w.WriteNumber("H", H);
        w.WriteNumber("O", O);
        w.WriteNumber("total", Total);
        w.WriteEndObject();
        w.WriteEndObject();
    }
}

/// <summary>The one JSON line a run that stops by itself prints last.</summary>
public sealed class RunReport
{
    public string Scene = "";
    public int Frames;
    public double GameSeconds;
    public (double Median, double P95) Sim;
    public (double Median, double P95)? Draw;
    public long AllocBytesPerFrame;
    public int ChecksFailed;
    public string? Outcome;
    public Dictionary<string, string?>? Stored;
    public int CashBefore, CashAfter;
    public int? Served;
    public int? Score;
    public HighwayReport? Highway;

    public static RunReport From(GameHost host)
    {
        var f = host.Figures;
        return new RunReport
        {
            Scene = host.Scene?.Name ?? "",
            Frames = host.Frames,
            GameSeconds = host.Runtime.Time.ScaledTime,
            Sim = f.Sim,
            Draw = f.DrawStats,
            AllocBytesPerFrame = f.AllocMedian,
        };
    }

    public string ToJson()
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms))
        {
            w.WriteStartObject();
            w.WriteString("scene", Scene);
            w.WriteNumber("frames", Frames);
            w.WriteNumber("gameSeconds", Math.Round(GameSeconds, 3));
            w.WriteStartObject("simMs");
            w.WriteNumber("median", Math.Round(Sim.Median, 4));
            w.WriteNumber("p95", Math.Round(Sim.P95, 4));
            w.WriteEndObject();
            if (Draw is { } d)
            {
                w.WriteStartObject("drawMs");
                w.WriteNumber("median", Math.Round(d.Median, 3));
                w.WriteNumber("p95", Math.Round(d.P95, 3));
                w.WriteEndObject();
            }
            else w.WriteNull("drawMs");
            w.WriteNumber("allocBytesPerFrame", AllocBytesPerFrame);
            w.WriteNumber("checksFailed", ChecksFailed);
            if (Outcome != null) w.WriteString("outcome", Outcome);
            if (Stored != null)
            {
                w.WriteStartObject("stored");
                foreach (var (k, v) in Stored)
                    if (v == null) w.WriteNull(k);
                    else if (long.TryParse(v, out var n)) w.WriteNumber(k, n);
                    else w.WriteString(k, v);
                w.WriteEndObject();
            }
            w.WriteNumber("cashBefore", CashBefore);
            w.WriteNumber("cashAfter", CashAfter);
            if (Served is { } s) w.WriteNumber("served", s);
            if (Score is { } score) w.WriteNumber("score", score);
            Highway?.Write(w);
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(ms.ToArray());
    }
}
