using Hearth.Core;
using Hearth.Scenes;

namespace Mirvane.Core;

/// <summary>Switches scenes from authored UI events.</summary>
public class Navigator : Behaviour
{
    /// <summary>Loads the scene with build index <paramref name="level"/>, replacing the loaded scenes (an unknown index is logged).</summary>
    public void NavigateTo(int level) => SceneManager.LoadScene(level, LoadSceneMode.Single);
}
