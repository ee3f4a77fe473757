using System.Collections;
using Tillvale.Platform;
using Tillvale.Platform.UI;

namespace Tillvale.Common.UI;

/// <summary>Repeats its button's click while held: first after the trigger time, then every period.</summary>
public class LongPressButton : Behaviour, IPointerDownHandler, IPointerUpHandler
{
    private const string RoutineName = "LongPressButton.Repeat";
    private Button? _button;

    public float LongPressTriggerTime { get; set; } = 1f;

    public float FrequencyTime { get; set; } = 0.1f;

    // The button on the same object is taken on first use: the layout may add it after this component.
    private Button? OwnButton => _button ??= SceneObject.GetComponent<Button>();

    public void OnPointerDown(PointerEventData eventData)
    {
        StopRoutine(RoutineName);
        StartRoutine(Repeat(), RoutineName);
    }

    public void OnPointerUp(PointerEventData eventData) => StopRoutine(RoutineName);

    private bool Usable => OwnButton is { Interactable: true, Enabled: true, SceneObject.ActiveInHierarchy: true };

    private IEnumerator Repeat()
    {
        if (!Usable) yield break;
        yield return new WaitForSeconds(LongPressTriggerTime);
        while (Usable)
        {
            OwnButton!.OnClick.Invoke();
            yield return new WaitForSeconds(FrequencyTime);
        }
    }
}
