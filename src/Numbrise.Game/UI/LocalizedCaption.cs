using Numbrise.Engine;

namespace Numbrise.Game.UI;

/// <summary>A fixed caption of a template, read from the string tables when it shows.</summary>
public sealed class LocalizedCaption : Component
{
    public string id = "";

    protected override void OnEnable() => UiKit.Say(GetComponent<Text>(), id);
}
