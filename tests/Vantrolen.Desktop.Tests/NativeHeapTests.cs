namespace Vantrolen.Desktop.Tests;

public class NativeHeapTests
{
    [Fact]
    public void TheArenaLimitReachesTheCLibraryOnLinux()
    {
        // False would mean the setting never reached malloc (a missing or misnamed entry point).
        Assert.Equal(OperatingSystem.IsLinux(), NativeHeap.LimitArenas(2));
    }
}
