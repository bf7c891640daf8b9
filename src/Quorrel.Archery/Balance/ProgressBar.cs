namespace Quorrel.Archery.Balance;

/// <summary>A one-line progress bar on standard error, redrawn in place; safe to call from several threads.</summary>
internal sealed class ProgressBar(long total)
{
    private const int Width = 40;
    private readonly Lock _gate = new();

    public void Show(long done)
    {
        lock (_gate)
        {
            var filled = (int)(total == 0 ? Width : Math.Min(done, total) * Width / total);
            Console.Error.Write($"\r[{new string('#', filled)}{new string(' ', Width - filled)}] {done}/{total} campaigns");
        }
    }

    /// <summary>Ends the bar's line.</summary>
    public void Finish()
    {
        lock (_gate)
            Console.Error.WriteLine();
    }
}
