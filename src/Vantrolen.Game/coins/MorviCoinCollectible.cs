using Vantrolen.Platform;

namespace Vantrolen.Game;

/// <summary>
/// A coin pickup (tagged "MorviCoin", on the object with its trigger collider). When it first
/// becomes active it appends "-" and the scene's name to its object's name, so that one-time
/// pickups, whose names are unique within their scene, are told apart across scenes.
/// </summary>
public sealed class MorviCoinCollectible : Component
{
    public const string PickupTag = "MorviCoin";

    public int CoinAmount = 25;

    /// <summary>Paid every time and never recorded.</summary>
    public bool recurring;

    protected override void Awake() => GameObject.Name = GameObject.Name + "-" + Engine.Scenes.ActiveSceneName;
}
