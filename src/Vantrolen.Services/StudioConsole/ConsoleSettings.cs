namespace Vantrolen.Services.StudioConsole;

/// <summary>How the studio console guards its sign-in. Only the stand-alone service has a console.</summary>
public sealed record ConsoleSettings
{
    /// <summary>Sign-in attempts one client address may make a minute (right or wrong).</summary>
    public int SignInsPerMinute { get; init; } = 5;

    /// <summary>Wrong passwords in a row, from any address, after which the console locks.</summary>
    public int LockoutFailures { get; init; } = 10;

    /// <summary>How long a lockout lasts; a right password is refused meanwhile too.</summary>
    public TimeSpan LockoutTime { get; init; } = TimeSpan.FromMinutes(15);

    /// <summary>How long a sign-in lasts without use.</summary>
    public TimeSpan SessionTime { get; init; } = TimeSpan.FromHours(8);
}
