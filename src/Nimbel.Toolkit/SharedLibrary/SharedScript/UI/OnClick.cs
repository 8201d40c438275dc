using Nimbel.Engine;

namespace StudioLurvo.Tools;

/// <summary>Fires selectors whenever the button on its object is clicked (a key's click sound).</summary>
public sealed class OnClick : Behaviour
{
    public Selector[] onClick = [];

    protected override void OnCreate()
    {
        var button = GetComponent<Button>();
        if (button == null)
        {
            Log.Warning($"OnClick on {GameObject.Name}: no button to listen to");
            return;
        }
        button.onClick.AddListener(Fire);
    }

    private void Fire()
    {
        foreach (var s in onClick ?? []) s?.Fire();
    }
}
