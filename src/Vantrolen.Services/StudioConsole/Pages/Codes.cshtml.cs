using System.Globalization;
using System.Text;
using Microsoft.AspNetCore.Mvc;
using Vantrolen.Services.Storage;

namespace Vantrolen.Services.StudioConsole.Pages;

/// <summary>Coin codes: mint a batch of one value, list them (unused, used, when), export them as CSV.</summary>
public sealed class CodesModel : ConsolePage
{
    public const int MaxCount = 1000;
    public const int MaxCoins = 1_000_000;
    public const int ListLimit = 500;

    [BindProperty(SupportsGet = true)]
    public string Show { get; set; } = "all";

    public IReadOnlyList<CoinCodeRecord> Codes { get; private set; } = [];

    public IReadOnlyList<string> Minted { get; private set; } = [];

    public int MintedCoins { get; private set; }

    public async Task OnGetAsync() => Codes = await ConsoleStore.CoinCodesAsync(Used(), ListLimit, HttpContext.RequestAborted);

    public async Task<IActionResult> OnPostMintAsync(int count, int coins)
    {
        if (count is < 1 or > MaxCount || coins is < 1 or > MaxCoins)
        {
            await OnGetAsync();
            return Refuse($"Mint 1 to {MaxCount} codes at a time, each of 1 to {N(MaxCoins)} coins.");
        }

        var minted = Enumerable.Range(0, count).Select(_ => CoinCodes.Generate()).ToList();
        await Store.AddCodesAsync(minted.Select(CoinCodes.Normalize).ToList(), coins, NowMs, HttpContext.RequestAborted);
        await ConsoleStore.AuditAsync(Address, $"minted {count} coin codes of {coins} coins", NowMs, HttpContext.RequestAborted);
        // Shown on this answer rather than after a redirect: the codes are not kept anywhere else readable in one piece.
        Message = null;
        Minted = minted;
        MintedCoins = coins;
        await OnGetAsync();
        return Page();
    }

    /// <summary>The codes as CSV (code, coins, minted, used), the whole list of the chosen kind.</summary>
    public async Task<IActionResult> OnGetCsvAsync()
    {
        var codes = await ConsoleStore.CoinCodesAsync(Used(), int.MaxValue, HttpContext.RequestAborted);
        var csv = new StringBuilder("code,coins,minted_utc,used_utc\r\n", 64 + codes.Count * 64);
        foreach (var c in codes)
        {
            csv.Append(CodesModel.Grouped(c.Code)).Append(',').Append(c.Coins.ToString(CultureInfo.InvariantCulture)).Append(',')
                .Append(c.CreatedAt.UtcDateTime.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture)).Append(',')
                .Append(c.UsedAt?.UtcDateTime.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture) ?? "").Append("\r\n");
        }

        await ConsoleStore.AuditAsync(Address, $"exported {codes.Count} coin codes ({Show}) as CSV", NowMs, HttpContext.RequestAborted);
        return File(Encoding.UTF8.GetBytes(csv.ToString()), "text/csv; charset=utf-8", $"coin-codes-{Show}.csv");
    }

    /// <summary>A stored code as people are given it, in groups of five: "ABCDE-FGHJK-LMNPQ-RSTUV".</summary>
    public static string Grouped(string code) => string.Join('-', code.Chunk(5).Select(c => new string(c)));

    private bool? Used()
    {
        Show = Show is "used" or "unused" ? Show : "all";
        return Show switch { "used" => true, "unused" => false, _ => null };
    }
}
