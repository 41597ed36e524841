using Furrow.Engine;

namespace Furrow.Game;

/// <summary>The splash scene: shows for two seconds, then opens the menu.</summary>
public sealed class Loading : Behaviour
{
    protected override void Start() => StartSequence("manucall");

    private IEnumerator<float> manucall()
    {
        yield return 2f;
        Engine.Scenes.Load(GameState.MenuScene);
    }
}
