using Nimbel.Engine;

namespace StudioLurvo.LurvoNimbel;

/// <summary>
/// One place where a recurring character may appear. The generator keeps one place per character;
/// a place it hides swaps in its replacement scenery.
/// </summary>
public sealed class CharacterPlacement : Behaviour
{
    public enum ECharacter
    {
        Lurvo = 0,
        Renard = 1,
        Cochon = 2,
        Lapin = 3,
        Ecureuil = 4,
    }

    public ECharacter characterName;
    public GameObject?[] toEnableIfCharacterNotSelected = [];
    public GameObject?[] toDisableIfCharacterNotSelected = [];

    protected override void OnStart()
    {
        var world = WorldPlacement.instance;
        if (world == null)
        {
            Log.Info("WorldPlacement not found, can't disable character");
            return;
        }
        world.AddCharacter(characterName, GameObject);
    }

    protected override void OnDisable()
    {
        foreach (var go in toEnableIfCharacterNotSelected)
            if (go.Exists()) go.SetActive(true);
        foreach (var go in toDisableIfCharacterNotSelected)
            if (go.Exists()) go.SetActive(false);
    }
}
