using Vantrolen.Services.Storage;

namespace Vantrolen.Services.StudioConsole.Pages;

/// <summary>The audit table: what was changed, when and from which address.</summary>
public sealed class AuditModel : ConsolePage
{
    public const int Limit = 500;

    public IReadOnlyList<AuditEntry> Entries { get; private set; } = [];

    public async Task OnGetAsync() => Entries = await ConsoleStore.AuditLogAsync(Limit, HttpContext.RequestAborted);
}
