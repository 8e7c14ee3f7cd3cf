using System.Reflection;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Curbside.Desktop;

/// <summary>The version the build stamped on the assemblies (Directory.Build.props), the one every output quotes.</summary>
public static class GameVersion
{
    /// <summary>"1.0.0": the informational version without the commit the SDK may append after a '+'.</summary>
    public static string Text { get; } = Plain(typeof(GameVersion).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion);

    /// <summary>The first line of the log: enough to tell one build from another in a player's report.</summary>
    public static string LogLine =>
        $"curbside {Text} on {RuntimeInformation.RuntimeIdentifier}, " +
        (RuntimeFeature.IsDynamicCodeSupported ? "just-in-time compiled" : "ahead-of-time compiled");

    internal static string Plain(string? informational)
    {
        if (string.IsNullOrWhiteSpace(informational)) return "0.0.0";
        var plus = informational.IndexOf('+');
        return plus > 0 ? informational[..plus] : informational;
    }
}
