using Kolvo.Engine;

namespace QEV.Services.Demo;

/// <summary>A test button that sends a template's notification.</summary>
public sealed class Demo : Behaviour
{
    public NotificationsManager? manager;

    public void OnButton_TestNotification(int id) => manager?.SendNotification(id);
}
