using Tessera.Engine;

namespace MoxlenSDK;

/// <summary>The SDK's copy of the singleton base; same rules as the game's.</summary>
public abstract class Singleton<T> : Component where T : Component, new()
{
    public static T? Instance => Tessera.Game.Sdk.SingletonCore<T>.Get();

    protected sealed override void OnDestroy()
    {
        Tessera.Game.Sdk.SingletonCore<T>.MarkDestroyed(World);
        OnSingletonDestroy();
    }

    protected virtual void OnSingletonDestroy() { }
}
