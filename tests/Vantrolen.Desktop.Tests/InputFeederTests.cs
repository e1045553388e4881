/*
 * Pins InputFeeder.Keys to the Key enum: one entry for each value, in the enum's order, paired
 * with the Raylib key of the same name.
 */
using Raylib_cs;
using Vantrolen.Desktop.Input;
using Vantrolen.Platform;

namespace Vantrolen.Desktop.Tests;

public class InputFeederTests
{
    [Fact]
    public void EveryGameKeyIsFedFromTheDeviceKeyOfTheSameName()
    {
        Assert.Equal(Enum.GetValues<Key>(), InputFeeder.Keys.Select(k => k.Key));
        Assert.All(InputFeeder.Keys, k => Assert.Equal(k.Key.ToString(), k.Device.ToString()));
        Assert.Contains((Key.LeftShift, KeyboardKey.LeftShift), InputFeeder.Keys);
    }
}
