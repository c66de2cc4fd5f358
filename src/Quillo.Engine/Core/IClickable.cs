namespace Quillo.Engine;

/// <summary>Something a user can click (a button); the headless host clicks it by object name.</summary>
public interface IClickable
{
    bool IsInteractable { get; }

    void Click();
}
