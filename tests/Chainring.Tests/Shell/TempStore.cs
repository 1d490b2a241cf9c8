using Chainring.Engine.Core;
using Chainring.Engine.Storage;
using Chainring.Game.Shell;

namespace Chainring.Tests.Shell;

/// <summary>
/// A store in its own temp folder, installed as the store of a game (its own headless runtime unless one is
/// given); the folder goes on dispose.
/// </summary>
internal sealed class TempStore : IDisposable
{
    private readonly IDisposable _use;
    private readonly Runtime? _ownRuntime;
    public Runtime Runtime { get; }
    public PreferenceStore Store { get; private set; }
    public string Dir => Store.Directory!;
    public string FilePath => Store.FilePath!;

    public TempStore(Runtime? runtime = null)
    {
        Runtime = runtime ?? (_ownRuntime = new Runtime(headless: true).Seeded());
        using var scope = Runtime.Enter();
        Store = PreferenceStore.CreateTemp();
        _use = GameStore.Use(Store);
        PlayerData.currency = 0;
        PlayerData.startingCurrency = 0;
    }

    /// <summary>A second store on the same folder, as the next run would open it.</summary>
    public PreferenceStore Reopen() => new(Dir);

    public void Dispose()
    {
        using (Runtime.Enter()) _use.Dispose();
        _ownRuntime?.Dispose();
        try { Directory.Delete(Dir, recursive: true); } catch (IOException) { }
    }
}
