using Tessera.Engine;

namespace Tessera.Game.Sdk;

/// <summary>Base of the game's process-wide managers: <c>Singleton&lt;X&gt;.Instance</c>.</summary>
public abstract class Singleton<T> : Component where T : Component, new()
{
    public static T? Instance => SingletonCore<T>.Get();

    protected sealed override void OnDestroy()
    {
        SingletonCore<T>.MarkDestroyed(World);
        OnSingletonDestroy();
    }

    /// <summary>Cleanup of the derived manager when its object goes away.</summary>
    protected virtual void OnSingletonDestroy() { }
}
