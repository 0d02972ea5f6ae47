/*
 * Couples an interactive flag to listener registration, so one call turns a subclass's actuator
 * handling on or off, and lets code select or click UI objects.
 */
using Loom;

/// <summary>A menu behaviour that reacts to actuators once it registers with the scene's input device component.</summary>
public class InputHandler : Behaviour
{
    [Transient] public bool _isInteractive;

    public bool isInteractive => _isInteractive;

    public void SetInteractive(bool status)
    {
        // Stored before the lookup, so the flag changes even when no component exists to register
        // with.
        _isInteractive = status;
        var idc = InputDeviceComponent.instance;
        if (idc == null) return;
        if (status) idc.AddListener(this);
        else idc.RemoveListener(this);
    }

    public virtual void HandleActuator(Actuator actuator) => Log.Warning("Handle actuators here");

    public void SetSelectedObject(GameObject? target) => EventSystem.current?.SetSelectedGameObject(target);

    public void SimulateUIClick(GameObject target)
    {
        // The position comes from the target's own transform, not the cursor; only the click
        // handler is invoked, without pointer down or up.
        var data = new PointerEventData { pointerPress = target, position = target.transform.position.XY() };
        UiEvents.Execute<IPointerClickHandler>(target, h => h.OnPointerClick(data));
    }
}
