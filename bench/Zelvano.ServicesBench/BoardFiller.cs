/*
 * Sends count add requests to one board at the service, at most 16 in flight, and throws if any is
 * answered with a failure status. Names come from the index and scores from a seeded generator, so
 * repeated runs send the same entries.
 */
using System.Globalization;

namespace Zelvano.ServicesBench;

/// <summary>Fills the default board with distinct names and scores, the way players would.</summary>
internal static class BoardFiller
{
    private const string WriteCode = "Rw5KpX2mQ8vNbZ3hLt7YgF4cJ1sVaD6eUo9iMn0Wq_Hx";

    public static async Task<int> Run(Uri service, int count)
    {
        using var http = new HttpClient { BaseAddress = service };
        var random = new Random(1000);
        using var gate = new SemaphoreSlim(16);
        await Task.WhenAll(Enumerable.Range(0, count).Select(async i =>
        {
            // Drawn before the first await, so all draws happen in index order on the enumerating
            // thread; Random is not thread-safe, and moving this below the wait would break both.
            var score = random.Next(0, 2_000_000).ToString(CultureInfo.InvariantCulture);
            await gate.WaitAsync();
            try
            {
                using var response = await http.GetAsync($"lb/{WriteCode}/add/Giocatore+{i}/{score}");
                response.EnsureSuccessStatusCode();
            }
            finally
            {
                gate.Release();
            }
        }));
        Console.WriteLine($"board filled with {count} entries");
        return 0;
    }
}
