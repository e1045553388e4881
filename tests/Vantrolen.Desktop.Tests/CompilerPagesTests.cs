using System.Runtime.InteropServices;
using System.Text.RegularExpressions;
using Vantrolen.Platform;

namespace Vantrolen.Desktop.Tests;

public unsafe class CompilerPagesTests
{
    private static readonly string[] Llvm = ["libLLVM"];

    // Lines in /proc/self/maps format, as a game's process has them.
    [Theory]
    [InlineData("7f3c00600000-7f3c06d7c000 r-xp 00000000 fe:00 331793 /usr/lib/x86_64-linux-gnu/libLLVM-15.so.1", true)] // code
    [InlineData("7f3c06d7d000-7f3c0759b000 r--p 0677c000 fe:00 331793 /usr/lib/x86_64-linux-gnu/libLLVM-15.so.1", true)] // read-only: its private pages are told by the page map
    [InlineData("7f3c07000000-7f3c07100000 r--s 00000000 fe:00 331793 /usr/lib/libLLVM.so.18.1", true)] // another version's naming, shared read-only
    [InlineData("7f3c00600000-7f3c06d7c000 r-xp 00000000 fe:00 331793 /opt/My Games/lib/libLLVM-15.so.1", true)] // a path with a space
    [InlineData("7f3c0759b000-7f3c075e1000 rw-p 06f9a000 fe:00 331793 /usr/lib/x86_64-linux-gnu/libLLVM-15.so.1", false)] // writable data
    [InlineData("7f3c0759b000-7f3c075e1000 rwxp 06f9a000 fe:00 331793 /usr/lib/x86_64-linux-gnu/libLLVM-15.so.1", false)]
    [InlineData("7f3c06d7c000-7f3c06d7d000 ---p 0677c000 fe:00 331793 /usr/lib/x86_64-linux-gnu/libLLVM-15.so.1", false)] // guard
    [InlineData("7f3c00600000-7f3c06d7c000 r-xp 00000000 fe:00 331793 /usr/lib/x86_64-linux-gnu/libLLVM-15.so.1 (deleted)", false)] // replaced on disk
    [InlineData("7f3c00600000-7f3c00700000 r-xp 00000000 fe:00 331799 /usr/lib/x86_64-linux-gnu/libLLVMSPIRVLib.so.15", false)] // another library
    [InlineData("7f3c07890000-7f3c088da000 r-xp 00090000 fe:00 10182659 /usr/lib/x86_64-linux-gnu/dri/swrast_dri.so", false)] // not named
    [InlineData("55d0c9a4e000-55d0cbb6f000 rw-p 00000000 00:00 0                          [heap]", false)]
    [InlineData("7ffd3b2a1000-7ffd3b2c2000 rw-p 00000000 00:00 0                          [stack]", false)]
    [InlineData("7ffd3b3e6000-7ffd3b3e8000 r-xp 00000000 00:00 0                          [vdso]", false)]
    [InlineData("7f3c13a00000-7f3c13ab1000 r-xp 00000000 00:00 0 ", false)] // anonymous code (the JIT's)
    [InlineData("7f3c10000000-7f3c10400000 r-xs 00000000 00:01 2051 /memfd:doublemapper (deleted)", false)]
    [InlineData("7f3c10000000-7f3c10400000 r--s 00000000 00:01 2052 /memfd:libLLVM (deleted)", false)]
    [InlineData("7f3c14000000-7f3c147e9000 rw-s 00000000 00:01 65538 /SYSV00000000 (deleted)", false)] // the window's shared image
    [InlineData("7f3c15000000-7f3c15001000 r--p 00000000 00:06 512 /dev/dri/renderD128", false)]
    [InlineData("not a mapping line", false)]
    [InlineData("7f3c06d7c000-7f3c00600000 r-xp 00000000 fe:00 331793 /usr/lib/x86_64-linux-gnu/libLLVM-15.so.1", false)] // end before start
    public void OnlyNonWritableFileMappingsOfTheNamedLibrariesAreCandidates(string line, bool candidate)
    {
        Assert.Equal(candidate, CodePages.Candidate(line, Llvm) is not null);
    }

    [Fact]
    public void ACandidateKeepsItsAddressesAndPath()
    {
        var m = CodePages.Candidate("7f3c00600000-7f3c06d7c000 r-xp 00000000 fe:00 331793 /opt/My Games/lib/libLLVM-15.so.1", Llvm);
        Assert.Equal(new CodePages.Mapping(0x7f3c00600000, 0x7f3c06d7c000, "r-xp", "/opt/My Games/lib/libLLVM-15.so.1"), m);
    }

    /// <summary>
    /// LLVM in this process, used as the GL driver uses it: a function compiled to machine code and
    /// run. The trim unmaps its code (the process's resident memory of the library falls, by
    /// /proc/self/smaps), keeps its relocated read-only data (a private copy: unmapping it would
    /// make the next call crash), and a compile after the trim works, with the pages faulted back
    /// in; the check between trims gives them back again.
    /// </summary>
    [LlvmFact]
    public void TheTrimGivesBackLlvmsCodeAndTheNextCompileStillWorks()
    {
        using var llvm = new LlvmJit(LlvmFactAttribute.Library!);
        var first = llvm.Compile(1);
        Assert.Equal(2 * 3 + 1, first(2, 3));
        var before = LlvmResidentKilobytes();

        using var log = new Log(echoToConsole: false);
        using var pages = new ShaderCompilerPages(log);
        var result = pages.Trim("in the test") ?? throw new InvalidOperationException("no page map");
        var after = LlvmResidentKilobytes();

        Assert.True(result.WithPrivatePages >= 1, $"the library's relocated data was not kept: {result}");
        Assert.True(result.Trimmed >= 1 && result.BytesReturned > 4 << 20, $"too little given back: {result}");
        Assert.True(after <= before - result.BytesReturned / 1024 * 9 / 10,
            $"resident {before} KB before the trim, {after} KB after, {result.BytesReturned / 1024} KB said given back");

        var second = llvm.Compile(7);
        Assert.Equal(4 * 5 + 7, second(4, 5));
        Assert.Equal(2 * 3 + 1, first(2, 3));
        Assert.True(LlvmResidentKilobytes() > after + 1024, "the compile after the trim faulted no code back in");
        Assert.True(Poll.Until(() => log.Lines.Any(l => l.Text.Contains("after a compile during play", StringComparison.Ordinal)), 10_000),
            "the check did not give back the pages the compile brought back: " + string.Join(" | ", log.Lines.Select(l => l.Text)));
        var third = llvm.Compile(2);
        Assert.Equal(6 * 7 + 2, third(6, 7));
    }

    [WindowFact]
    public void TheGameGivesBackTheCompilerPagesAfterTheWindowOpensAndAfterTheSceneStartsAndDrawsOn()
    {
        using var host = new HostProcess();
        var shot = Path.Combine(host.DataDirectory, "dev.png");
        var (code, stdout, stderr) = host.Run("--scene", "Dev", "--width", "640", "--height", "360", "--screenshot", shot, "--screenshot-at", "0.5",
            "--quit-after", "3", "--set", "debug.probe=true");
        Assert.True(code == 0, $"exit {code}\n{stdout}\n{stderr}");
        var log = File.ReadAllText(Path.Combine(host.DataDirectory, HostSetup.LogFileName));
        var trims = new List<string> { "after the window opened", "after the first frame" };
        // The trim after the scene's first 60 frames runs on a worker thread: looked for when the game
        // drew well past them before its quit.
        if (Regex.IsMatch(log, @"Probe: frame (9[0-9]|[1-9][0-9]{2,}),"))
        {
            trims.Add("after a scene's first 60 frames");
        }

        foreach (var when in trims)
        {
            var line = Regex.Match(log, @"Memory: gave back ([0-9.]+) MB of the GL driver's shader compiler \(libLLVM\) " + when);
            Assert.True(line.Success, $"no trim {when} in the log:\n{log}");
            // The window's and the first frame's trims give back megabytes; the later one what the next frames compiled, if anything.
            var megabytes = double.Parse(line.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture);
            Assert.True(when.Contains("60 frames", StringComparison.Ordinal) || megabytes > 1, line.Value);
        }

        // The frames after the trims were drawn: the lit world, not a blank picture.
        var picture = Picture.Decode("dev", File.ReadAllBytes(shot));
        var (_, deviation) = WindowTests.LumaStatistics(picture, 0.35f, 0.5f, 0.75f, 0.95f);
        Assert.True(deviation > 8, $"the world looks flat after the trims: deviation {deviation:F1}");
    }

    /// <summary>Resident kilobytes of this process's mappings of LLVM, by /proc/self/smaps.</summary>
    private static long LlvmResidentKilobytes()
    {
        long total = 0;
        var inLlvm = false;
        foreach (var line in File.ReadLines("/proc/self/smaps"))
        {
            if (Regex.IsMatch(line, "^[0-9a-f]+-[0-9a-f]+ "))
            {
                inLlvm = Path.GetFileName(line.Split(' ', 6, StringSplitOptions.RemoveEmptyEntries).ElementAtOrDefault(5) ?? "").StartsWith("libLLVM", StringComparison.Ordinal);
            }
            else if (inLlvm && line.StartsWith("Rss:", StringComparison.Ordinal))
            {
                total += long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], System.Globalization.CultureInfo.InvariantCulture);
            }
        }

        return total;
    }
}

/// <summary>A test that needs Linux and a system LLVM (the one Mesa's GL drivers load): skipped, saying why, without.</summary>
public sealed class LlvmFactAttribute : FactAttribute
{
    public LlvmFactAttribute()
    {
        if (!OperatingSystem.IsLinux())
        {
            Skip = "the code page trim is Linux's";
        }
        else if (Library is null)
        {
            Skip = "no libLLVM-*.so.* in the system's library folders (Mesa's GL drivers bring it: apt-get install libgl1-mesa-dri)";
        }
        else if (LlvmJit.Target is null)
        {
            Skip = $"no LLVM target set up for {RuntimeInformation.ProcessArchitecture} in the test";
        }
    }

    /// <summary>The newest libLLVM-N.so.M of the system's library folders.</summary>
    public static string? Library { get; } = new[] { "/usr/lib/x86_64-linux-gnu", "/usr/lib/aarch64-linux-gnu", "/usr/lib64", "/usr/lib" }
        .Where(Directory.Exists)
        .SelectMany(d => Directory.EnumerateFiles(d, "libLLVM-*.so.*"))
        .Select(f => (File: f, Match: Regex.Match(Path.GetFileName(f), @"^libLLVM-(\d+)\.so\.\d+$")))
        .Where(x => x.Match.Success)
        .OrderByDescending(x => int.Parse(x.Match.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture))
        .Select(x => x.File)
        .FirstOrDefault();
}

/// <summary>LLVM's C interface, enough to compile <c>a * b + k</c> to machine code and call it,
/// as a GL driver compiles a shader.</summary>
internal sealed unsafe class LlvmJit : IDisposable
{
    private readonly nint library;
    private readonly nint context;
    private readonly List<nint> engines = new();

    /// <summary>The native target's name in LLVM's set-up functions, or null for an architecture the test does not know.</summary>
    public static string? Target => RuntimeInformation.ProcessArchitecture switch
    {
        Architecture.X64 => "X86",
        Architecture.Arm64 => "AArch64",
        _ => null,
    };

    public LlvmJit(string path)
    {
        library = NativeLibrary.Load(path);
        ((delegate* unmanaged<void>)Export("LLVMLinkInMCJIT"))();
        foreach (var part in new[] { "TargetInfo", "Target", "TargetMC", "AsmPrinter" })
        {
            ((delegate* unmanaged<void>)Export($"LLVMInitialize{Target}{part}"))();
        }

        context = ((delegate* unmanaged<nint>)Export("LLVMContextCreate"))();
    }

    /// <summary>Compiles a function of two ints, <c>a * b + k</c>, and returns it.</summary>
    public delegate* unmanaged<int, int, int> Compile(int k)
    {
        var name = Marshal.StringToHGlobalAnsi($"f{k}");
        try
        {
            var module = ((delegate* unmanaged<nint, nint, nint>)Export("LLVMModuleCreateWithNameInContext"))(name, context);
            var i32 = ((delegate* unmanaged<nint, nint>)Export("LLVMInt32TypeInContext"))(context);
            var parameters = stackalloc nint[] { i32, i32 };
            var type = ((delegate* unmanaged<nint, nint*, uint, int, nint>)Export("LLVMFunctionType"))(i32, parameters, 2, 0);
            var function = ((delegate* unmanaged<nint, nint, nint, nint>)Export("LLVMAddFunction"))(module, name, type);
            var block = ((delegate* unmanaged<nint, nint, nint, nint>)Export("LLVMAppendBasicBlockInContext"))(context, function, name);
            var builder = ((delegate* unmanaged<nint, nint>)Export("LLVMCreateBuilderInContext"))(context);
            ((delegate* unmanaged<nint, nint, void>)Export("LLVMPositionBuilderAtEnd"))(builder, block);
            var getParam = (delegate* unmanaged<nint, uint, nint>)Export("LLVMGetParam");
            var product = ((delegate* unmanaged<nint, nint, nint, nint, nint>)Export("LLVMBuildMul"))(builder, getParam(function, 0), getParam(function, 1), name);
            var constant = ((delegate* unmanaged<nint, ulong, int, nint>)Export("LLVMConstInt"))(i32, (ulong)k, 0);
            var sum = ((delegate* unmanaged<nint, nint, nint, nint, nint>)Export("LLVMBuildAdd"))(builder, product, constant, name);
            ((delegate* unmanaged<nint, nint, nint>)Export("LLVMBuildRet"))(builder, sum);
            ((delegate* unmanaged<nint, void>)Export("LLVMDisposeBuilder"))(builder);

            nint engine, error;
            if (((delegate* unmanaged<nint*, nint, nint*, int>)Export("LLVMCreateExecutionEngineForModule"))(&engine, module, &error) != 0)
            {
                throw new InvalidOperationException("LLVM made no execution engine: " + Marshal.PtrToStringAnsi(error));
            }

            engines.Add(engine);
            var address = ((delegate* unmanaged<nint, nint, ulong>)Export("LLVMGetFunctionAddress"))(engine, name);
            if (address == 0)
            {
                throw new InvalidOperationException("LLVM compiled no function");
            }

            return (delegate* unmanaged<int, int, int>)(nint)address;
        }
        finally
        {
            Marshal.FreeHGlobal(name);
        }
    }

    private nint Export(string name) => NativeLibrary.GetExport(library, name);

    public void Dispose()
    {
        foreach (var engine in engines)
        {
            ((delegate* unmanaged<nint, void>)Export("LLVMDisposeExecutionEngine"))(engine);
        }

        ((delegate* unmanaged<nint, void>)Export("LLVMContextDispose"))(context);
        // The library stays loaded: LLVM's static state does not survive an unload.
    }
}
