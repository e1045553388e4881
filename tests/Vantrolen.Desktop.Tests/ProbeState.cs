/*
 * Turns the probe lines of a game log into typed records that tests can query. ReadAll splits the
 * log and hands each line to Parse, which drops lines without the probe head and then looks
 * separately for the player part, so a frame drawn without a player still yields a state.
 */
using System.Globalization;
using System.Numerics;
using System.Text.RegularExpressions;

namespace Vantrolen.Desktop.Tests;

/// <summary>One state line that the game writes after each drawn frame when started with
/// "--set debug.probe=true": the frame, window size, scene, the control with the keyboard focus,
/// and the player's and camera's places.</summary>
public sealed partial record ProbeState(string Line, long Frame, int Width, int Height, string Scene, string Focus, bool HasPlayer, Vector3 Player, Vector3 Camera, float Yaw, bool FirstPerson)
{
    private const string Number = @"(-?[0-9]+(?:\.[0-9]+)?)";

    /// <summary>Every state line in <paramref name="log"/>, oldest first.</summary>
    public static List<ProbeState> ReadAll(string log)
    {
        var states = new List<ProbeState>();
        foreach (var raw in log.Split('\n'))
        {
            // The carriage return has to go first: the player pattern is anchored at the line's
            // end, so a leftover one would make the state read as having no player.
            if (Parse(raw.TrimEnd('\r')) is { } state)
            {
                states.Add(state);
            }
        }

        return states;
    }

    public static ProbeState? Parse(string line)
    {
        var head = HeadPattern().Match(line);
        if (!head.Success)
        {
            return null;
        }

        // Drops whatever the log puts before the probe text, which the unanchored head pattern
        // tolerates.
        var text = line[line.IndexOf("Probe: ", StringComparison.Ordinal)..];
        var frame = long.Parse(head.Groups[1].Value, CultureInfo.InvariantCulture);
        var width = int.Parse(head.Groups[2].Value, CultureInfo.InvariantCulture);
        var height = int.Parse(head.Groups[3].Value, CultureInfo.InvariantCulture);
        var scene = head.Groups[4].Value;
        var focus = head.Groups[5].Value;
        var body = PlayerPattern().Match(line);
        if (!body.Success)
        {
            // Without a player part the positions, yaw and FirstPerson are only defaults; check
            // HasPlayer before using them.
            return new ProbeState(text, frame, width, height, scene, focus, false, default, default, 0, false);
        }

        // Groups 1 to 3 are the player, 4 to 6 the camera and 7 the yaw; the invariant culture
        // keeps the point as decimal separator.
        float F(int group) => float.Parse(body.Groups[group].Value, CultureInfo.InvariantCulture);
        return new ProbeState(text, frame, width, height, scene, focus, true,
            new Vector3(F(1), F(2), F(3)), new Vector3(F(4), F(5), F(6)), F(7), body.Groups[8].Value == "first");
    }

    /// <summary>
    /// Scene and focus run up to the next comma, so either may be empty but neither can contain
    /// one.
    /// </summary>
    [GeneratedRegex(@"Probe: frame ([0-9]+), window ([0-9]+)x([0-9]+), scene ([^,]*), focus ([^,]*), ")]
    private static partial Regex HeadPattern();

    [GeneratedRegex(@"player \(" + Number + ", " + Number + ", " + Number + @"\), camera \(" + Number + ", " + Number + ", " + Number + @"\), yaw " + Number + ", (first|third) person$")]
    private static partial Regex PlayerPattern();
}
