using Numbrise.Engine;

namespace Numbrise.Game.UI;

/// <summary>The hint overlay: one screen holding the walk-through, merge, skill and power panels.</summary>
public sealed partial class UITutorial
{
    public SceneObject? readyPanel;

    public void EnableReadyPanel(bool isStatus) => readyPanel?.SetActive(isStatus);
}
