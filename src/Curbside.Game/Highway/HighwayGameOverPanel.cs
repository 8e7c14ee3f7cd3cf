using System.Collections;
using System.Globalization;
using Curbside.Game.Core;
using Curbside.Kits.Highway;
using Curbside.Runtime;
using Curbside.Runtime.UI;

namespace Curbside.Game.Highway;

/// <summary>What a finished highway run earned, as the results showed it.</summary>
public readonly record struct HighwayResults(float Score, float Distance, int NearMisses, float Overspeed, float Opposite,
    int DistanceMoney, int NearMissMoney, int OverspeedMoney, int OppositeMoney, DeathCause Cause)
{
    public int Total => DistanceMoney + NearMissMoney + OverspeedMoney + OppositeMoney;

    /// <summary>The four money items from a run's figures and the kit's multipliers.</summary>
    public static HighwayResults From(HighwayPlayer p, HighwaySettings s) => Compute(p.Score, p.Distance, p.NearMisses, p.Overspeed,
        p.OppositeDirection, s, p.Cause, p.ChainExtra);

    /// <summary>A chain pays each near miss past its first once more for every one before it in the chain (<paramref name="chainExtra"/>).</summary>
    public static HighwayResults Compute(float score, float distance, int nearMisses, float overspeed, float opposite, HighwaySettings s,
        DeathCause cause = DeathCause.Crash, int chainExtra = 0) =>
        new(score, distance, nearMisses, overspeed, opposite,
            (int)MathF.Floor(distance * s.DistanceMultiplier),
            (nearMisses + chainExtra) * s.NearMissMultiplier,
            (int)MathF.Floor(overspeed * s.OverspeedMultiplier),
            (int)MathF.Floor(opposite * s.OppositeDirectionMultiplier),
            cause);
}

/// <summary>
/// The results of a highway run: the total is paid into the player's cash at the crash, once, so closing the
/// game on the results loses nothing; a second later the panel shows behind the advert, then fills in the
/// run's figures and their money and counts them up.
/// </summary>
public sealed class HighwayGameOverPanel : Component
{
    public GameObject? content;
    public GameObject? LoadingAdsPanel;
    public UiText? totalScore;
    public UiText? subTotalMoney;
    public UiText? totalMoney;
    public UiText? totalDistance;
    public UiText? totalNearMiss;
    public UiText? totalOverspeed;
    public UiText? totalOppositeDirection;
    public UiText? totalDistanceMoney, totalNearMissMoney, totalOverspeedMoney, totalOppositeDirectionMoney;
    public int totalEarning;
    public GameObject? CrashImg;
    /// <summary>Say how the run ended (crash, time up, the bomb): the results' title and the word on the crash image.</summary>
    public UiText? Headline, CrashText;
    /// <summary>"NEW BEST!" beside the score when the run beat the mode's best; the checkpoints a clocked run passed.</summary>
    public GameObject? NewBestBadge;
    public UiText? CheckpointsText;

    private static readonly GameLocal<HighwayGameOverPanel?> s_instance = new();
    public static HighwayGameOverPanel? instance { get => s_instance.Value; set => s_instance.Value = value; }

    /// <summary>The run's results once they are shown.</summary>
    public HighwayResults? Shown { get; private set; }
    /// <summary>The run's total is in the cash (from the crash on).</summary>
    public bool Paid { get; private set; }

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    protected override void OnEnable() => HighwayPlayer.OnPlayerDied += PlayerDied;
    protected override void OnDisable() => HighwayPlayer.OnPlayerDied -= PlayerDied;

    private void PlayerDied(HighwayPlayer p)
    {
        if (p.Scene != Scene) return;
        Log("Highway player died");
        if (Headline != null)
            Headline.Text = p.Cause switch { DeathCause.TimeUp => "TIME UP", DeathCause.Bomb => "THE BOMB WENT OFF", _ => "CRASHED" };
        if (CrashText != null)
            CrashText.Text = p.Cause switch { DeathCause.TimeUp => "TIME UP!", DeathCause.Bomb => "BOOM!", _ => "CRASH!" };
        Bank(p);
        StartCoroutine(DisplayResults(p));
    }

    /// <summary>What the total shows is what is paid, the opposite-direction money too, and only once.</summary>
    private void Bank(HighwayPlayer player)
    {
        if (Paid) return;
        var r = HighwayResults.From(player, HighwayKit.Settings(Runtime));
        Runtime.Prefs.SetInt(PrefKeys.Earning, r.Total);
        totalEarning = PrefKeys.AddCash(Runtime.Prefs, Math.Max(0, r.Total));
        Paid = true;
    }

    public void CrashOff() => CrashImg?.SetActive(false);

    public IEnumerator DisplayResults(HighwayPlayer player)
    {
        yield return new WaitForSecondsRealtime(1f);
        LoadingAdsPanel?.SetActive(true);
        content?.SetActive(true);
        // the crash word has had its second; behind the card it would only show through
        CrashImg?.SetActive(false);
        yield return new WaitForSecondsRealtime(2f);
        LoadingAdsPanel?.SetActive(false);
        Runtime.Ads.ShowInterstitial();
        yield return new WaitForSecondsRealtime(1f);

        var r = HighwayResults.From(player, HighwayKit.Settings(Runtime));
        Fill(r);
        NewBestBadge?.SetActive(Scene.FindComponent<HighwayGamePlayHandler>() is { NewBest: true });
        if (CheckpointsText != null)
            CheckpointsText.Text = player.Checkpoints == 1 ? "1 checkpoint" : player.Checkpoints.ToString(CultureInfo.InvariantCulture) + " checkpoints";
        Bank(player);
        GameObject.BroadcastMessage("Animate");
        GameObject.BroadcastMessage("GetNumber");
        CrashImg?.SetActive(false);
        Shown = r;
        Runtime.Global<HighwayFigures.LastRun>().Figures = HighwayFigures.Of((int)player.Mode, Scene.Name, r, true);
    }

    /// <summary>The texts of the results, with their decimals.</summary>
    public void Fill(HighwayResults r)
    {
        Set(totalScore, MathF.Floor(r.Score).ToString("F0", CultureInfo.InvariantCulture));
        Set(totalDistance, r.Distance.ToString("F2", CultureInfo.InvariantCulture));
        Set(totalNearMiss, r.NearMisses.ToString(CultureInfo.InvariantCulture));
        Set(totalOverspeed, r.Overspeed.ToString("F1", CultureInfo.InvariantCulture));
        Set(totalOppositeDirection, r.Opposite.ToString("F1", CultureInfo.InvariantCulture));
        Set(totalDistanceMoney, r.DistanceMoney.ToString(CultureInfo.InvariantCulture));
        Set(totalNearMissMoney, r.NearMissMoney.ToString(CultureInfo.InvariantCulture));
        Set(totalOverspeedMoney, r.OverspeedMoney.ToString(CultureInfo.InvariantCulture));
        Set(totalOppositeDirectionMoney, r.OppositeMoney.ToString(CultureInfo.InvariantCulture));
        Set(totalMoney, r.Total.ToString(CultureInfo.InvariantCulture));
    }

    private static void Set(UiText? t, string s)
    {
        if (t != null) t.Text = s;
    }
}
