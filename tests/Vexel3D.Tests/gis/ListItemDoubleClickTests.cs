/*
 * Checks that a double click on a list item triggers its callback only if the item's toggle was on
 * before the first press.
 */
using Vexel.Runtime.Objects;
using Vexel.Runtime.UI;

namespace Vexel3D.Tests.Gis;

public sealed class ListItemDoubleClickTests : IDisposable
{
    private readonly ModuleWorld _module = new();

    public void Dispose() => _module.Dispose();

    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 0)]
    public void A_double_click_flies_again_only_to_an_item_that_was_already_chosen(bool chosenBefore, int flights)
    {
        var item = new SceneObject("Toggle_Loaction");
        var toggle = item.AddComponent<Toggle>();
        toggle.SetIsOnWithoutNotify(chosenBefore);
        var relay = item.AddComponent<ListItemDoubleClick>();
        var flown = 0;
        relay.OnDoubleClick = () => flown++;
        var events = EventSystem.Current ?? new SceneObject("EventSystem").AddComponent<EventSystem>();
        var data = new PointerEventData(events);

        // The toggle goes on between press and click, as a real selection would. The second press
        // therefore finds it on in both cases, and only the state at the first press tells them
        // apart.
        for (var click = 1; click <= 2; click++)
        {
            relay.OnPointerDown(data);
            data.ClickCount = click;
            toggle.SetIsOnWithoutNotify(true);
            relay.OnPointerClick(data);
        }

        Assert.Equal(flights, flown);
    }
}
