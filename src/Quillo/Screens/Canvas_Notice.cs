using Quillo.Engine;
using Quillo.Engine.UI;

namespace Quillo.Screens;

/// <summary>A short notice over the start menu, in a card of its own; its button or the back key closes it.</summary>
public sealed partial class Canvas_Notice : Component
{
    public Label? txt_Message;

    public void Show(string message)
    {
        if (txt_Message != null)
        {
            txt_Message.Text = message;
        }
        Owner.SetActive(true);
    }

    public void Close() => Owner.SetActive(false);
}
