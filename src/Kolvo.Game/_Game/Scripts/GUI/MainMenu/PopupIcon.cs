using Kolvo.Engine;
using Kolvo.Engine.UI;

/// <summary>The icon of a popup: a sprite shows in its frame, none hides the frame.</summary>
internal static class PopupIcon
{
    public static void Set(Image? rectImage, Image? iconImage, Sprite? icon)
    {
        if (icon is not null && iconImage is not null) iconImage.Sprite = icon;
        rectImage?.GameObject.SetActive(icon is not null);
    }
}
