/*
 * Keeps one T per world and hands it out through Get, which both singleton bases call from
 * Instance. Get returns the cached component, else adopts one found on an active node, else
 * creates one on a new node. MarkDestroyed, called from the bases' OnDestroy, ends this: from then
 * on Get returns null in that world.
 */
using Tessera.Engine;

namespace Tessera.Game.Sdk;

/// <summary>
/// Finds or creates the one component of type <typeparamref name="T"/> in the world. Shared by
/// the game's and the SDK's singleton bases, which behave the same.
/// </summary>
internal static class SingletonCore<T> where T : Component, new()
{
    internal sealed class State
    {
        public T? instance;
        public readonly object @lock = new();
        /// <summary>
        /// Set on the first destruction of a T, whatever its cause, and not reset here.
        /// </summary>
        public bool applicationIsQuitting;
    }

    internal static State StateOf(World w) => w.GetStatic<State>();

    public static T? Get()
    {
        var world = World.Current;
        var s = StateOf(world);
        if (s.applicationIsQuitting)
        {
            world.Log.Warning("[Singleton] Instance '" + typeof(T) + "' already destroyed on application quit. Won't create again - returning null.");
            return null;
        }
        lock (s.@lock)
        {
            // A destroyed component can still be referenced here, so null alone is not enough; a
            // destroyed one leads to a new search.
            if (s.instance != null && !s.instance.IsDestroyed) return s.instance;
            var found = world.FindAll<T>(includeInactive: false).Where(c => c.Node.ActiveInHierarchy).ToList();
            s.instance = found.FirstOrDefault();
            if (found.Count > 1)
            {
                // The first one found stays cached, so later calls return it above without
                // searching or logging this again.
                world.Log.Error("[Singleton] Something went really wrong  - there should never be more than 1 singleton! Reopenning the scene might fix it.");
                return s.instance;
            }
            if (s.instance == null)
            {
                var node = new Node(world, "(singleton) " + typeof(T).FullName);
                node.DontDestroyOnLoad();
                s.instance = node.AddComponent<T>();
                world.Log.Info("[Singleton] An instance of " + typeof(T) + " is needed in the scene, so '" + node + "' was created with DontDestroyOnLoad.");
            }
            else
            {
                world.Log.Info("[Singleton] Using instance already created: " + s.instance.Node.Name);
            }
            return s.instance;
        }
    }

    public static void MarkDestroyed(World w) => StateOf(w).applicationIsQuitting = true;
}
