namespace Kestova.Platform.Framework.Components;

/// <summary>
/// Order of the framework's work within the framework phase of a frame: the event bus drains first,
/// then the procedure machine, the other state machines, web requests, downloads, resources, scenes, entities
/// and forms.
/// </summary>
public static class FrameworkOrder
{
    public const int Events = 0;
    public const int Procedures = 10;
    public const int StateMachines = 11;
    public const int WebRequests = 20;
    public const int Downloads = 25;
    public const int Resources = 30;
    public const int Scenes = 40;
    public const int Entities = 45;
    public const int Forms = 50;
}
