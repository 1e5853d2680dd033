namespace Vexel.Runtime.Objects;

/// <summary>
/// Reusable component lists of one world for deliveries that walk an object's components while handlers may
/// add or remove some (UI events, gesture messages). A handler may start another delivery, so each delivery
/// rents its own list. Main thread only.
/// </summary>
internal sealed class ComponentBuffers
{
    private readonly Stack<List<Component>> _free = new();

    public static ComponentBuffers Of(SceneObject target) => target.World.Services.GetOrAdd<ComponentBuffers>();

    public List<Component> Rent() => _free.Count > 0 ? _free.Pop() : new List<Component>(4);

    public void Return(List<Component> list)
    {
        list.Clear();
        _free.Push(list);
    }
}
