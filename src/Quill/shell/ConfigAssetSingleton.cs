using Quill.Engine.Resources;

namespace Quill.Shell;

/// <summary>A configuration asset loaded once, on first access from any thread, from "SingtonConfig/" + the type name.</summary>
public abstract class ConfigAssetSingleton<T> where T : ConfigAssetSingleton<T>
{
    private static Lazy<T> lazy = MakeLazy();

    public static T Instance => lazy.Value;

    protected virtual void OnLoaded() { }

    /// <summary>Forgets the loaded asset (tests).</summary>
    public static void Unload() => lazy = MakeLazy();

    private static Lazy<T> MakeLazy() => new(Load, LazyThreadSafetyMode.ExecutionAndPublication);

    private static T Load()
    {
        var name = "SingtonConfig/" + typeof(T).Name;
        var asset = GameResources.LoadConfig<T>(name)
            ?? throw new InvalidOperationException($"configuration asset {name} not found");
        asset.OnLoaded();
        return asset;
    }
}
