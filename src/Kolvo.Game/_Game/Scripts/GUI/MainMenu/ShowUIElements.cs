using System.Numerics;
using Kolvo.Engine;

/// <summary>Called at the end of the title intro: shows the menu's objects and the panel of a game underneath.</summary>
public sealed class ShowUIElements : Behaviour
{
    public List<GameObject> ObjectsToShow = new();

    public void ShowObjects()
    {
        foreach (var go in ObjectsToShow) go.SetActive(true);
        FindObjectOfType<MainMenuController>()?.CheckAndShowCurrentGamePanel();
        var animator = GetComponent<Animator>();
        if (animator is not null) animator.Enabled = false;
        Transform.LocalScale = Vector3.One;
    }
}
