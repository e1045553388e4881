using System.Xml.Linq;
using Microsoft.AspNetCore.DataProtection.Repositories;
using Vantrolen.Services.Storage;

namespace Vantrolen.Services.StudioConsole;

/// <summary>
/// Keeps the keys that protect the console's sign-in cookie and antiforgery tokens in the store's
/// meta table, so that every instance sharing the database accepts the others' cookies and a
/// restart does not sign the operator out.
/// </summary>
public sealed class StoreKeyRepository(IConsoleStore store) : IXmlRepository
{
    private const string Prefix = "console.key.";

    // The framework asks for its keys synchronously, once when it builds its key ring.
    public IReadOnlyCollection<XElement> GetAllElements() =>
        store.MetaStartingWithAsync(Prefix).GetAwaiter().GetResult().Select(v => XElement.Parse(v)).ToList();

    public void StoreElement(XElement element, string friendlyName) =>
        store.SetMetaAsync(Prefix + friendlyName, element.ToString(SaveOptions.DisableFormatting)).GetAwaiter().GetResult();
}
