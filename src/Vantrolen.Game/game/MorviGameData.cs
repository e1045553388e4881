namespace Vantrolen.Game;

/// <summary>
/// The save record: leaderboard score, nickname and anonymous player id. Its JSON text (members in
/// this order) is stored under "gamedata" and sent to the leaderboard server as it is.
/// </summary>
public sealed class MorviGameData
{
    public int poin;
    public string nickname = "";
    public string playerid = "";
}
