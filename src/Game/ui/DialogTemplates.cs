/*
 * Instantiates a dialog template under a parent, resets its scale, size and position, and returns
 * the wanted component from its root.
 */
using System.Numerics;
using Tessera.Engine;
using Tessera.Engine.UI;

namespace Tessera.Game.Ui;

/// <summary>Makes dialogs from their templates "Prefabs/" + name; shared by the game's and the SDK's dialog bases.</summary>
public static class DialogTemplates
{
    public const string Folder = "Prefabs/";

    public static T? Create<T>(Node? parent, string templateName) where T : Component
    {
        // An empty name falls back to the type's own name, so UIMore is looked up as
        // "Prefabs/UIMore".
        var name = string.IsNullOrEmpty(templateName) ? typeof(T).Name : templateName;
        var world = parent?.World ?? World.Current;
        var node = world.Templates.Instantiate(Folder + name, parent);
        if (node == null) return null;
        node.LocalScale = Vector3.One;
        var rt = node.GetComponent<RectTransform>();
        if (rt != null)
        {
            rt.sizeDelta = Vector2.Zero;
            rt.localPosition = Vector2.Zero;
        }
        node.LocalPosition = Vector3.Zero;
        var component = node.GetComponent<T>();
        if (component == null)
        {
            world.Log.Error($"Template {Folder + name} has no {typeof(T).Name} on its root; it is discarded.");
            // The node is removed at once so no ownerless dialog stays in the scene; the caller
            // gets null, as for a missing template.
            node.DestroyImmediate();
        }
        return component;
    }
}
