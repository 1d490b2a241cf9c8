using Chainring.Engine.Storage;
using Chainring.Game.shell;

namespace Chainring.Tests.Shell;

/// <summary>A store in its own temp folder, installed as this thread's game store; the folder goes on dispose.</summary>
internal sealed class TempStore : IDisposable
{
    private readonly IDisposable _use;
    public PreferenceStore Store { get; private set; }
    public string Dir => Store.Directory!;
    public string FilePath => Store.FilePath!;

    public TempStore()
    {
        Store = PreferenceStore.CreateTemp();
        _use = GameStore.Use(Store);
        PlayerData.currency = 0;
        PlayerData.startingCurrency = 0;
    }

    /// <summary>A second store on the same folder, as the next run would open it.</summary>
    public PreferenceStore Reopen() => new(Dir);

    public void Dispose()
    {
        _use.Dispose();
        try { Directory.Delete(Dir, recursive: true); } catch (IOException) { }
    }
}
