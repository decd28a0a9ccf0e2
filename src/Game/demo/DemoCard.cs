using System.Numerics;
using Tessera.Engine;
using Tessera.Engine.UI;
using Tessera.Game.Ui;

namespace Tessera.Game.Demo;

/// <summary>A card of the demo's grid: a picture and its title; tapping it springs it and reports it.</summary>
public sealed partial class DemoCard : Component
{
    public Image Background = null!;
    public Image Picture = null!;
    public Text Title = null!;
    public Button Button = null!;

    /// <summary>Shows a picture and a title, and calls <paramref name="tapped"/> with this card when tapped.</summary>
    public void Show(Texture2D picture, string title, Action<DemoCard> tapped)
    {
        Picture.texture = picture;
        Title.text = title;
        Button.onClick.AddListener(() =>
        {
            Node.LocalScale = new Vector3(0.92f, 0.92f, 1);
            Tween.Scale(Node, 1f, Theme.TapSeconds).SetEase(Ease.OutBack);
            tapped(this);
        });
    }
}
