using Kelvo.Common.Components;
using Kelvo.Common.Extensions;
using Kelvo.Common.Utilities;
using Kelvo.Engine;
using Kelvo.Vemtro.Components;
using Kelvo.Vemtro.Data;
using Kelvo.Vemtro.Utilities;
using Kelvo.Vorna.SDK;

namespace Kelvo.Vemtro.Managers;

/// <summary>Fills the scene's stands with one static copy of every character the skeleton consumer can wear.</summary>
/// <remarks>Main thread only; fills the stands when it wakes, before any stand starts.</remarks>
public sealed class DemoSelectionManager : SingletonComponent<DemoSelectionManager>
{
    private const string CharacterSuffix = " (Vemtro)";

    public SceneObject[] LowpolyCharacters = [];
    private CharacterSelectionStand[] _characterStands = [];
    private SkeletonConsumer? _skeletonConsumer;

    /// <summary>The stands in fill order.</summary>
    public IReadOnlyList<CharacterSelectionStand> Stands => _characterStands;

    /// <summary>Changes this headset's character to the stand's.</summary>
    public void SelectCharacterAll(CharacterSelectionStand stand)
    {
        var characterName = stand.Character?.name ?? "";
        this.LogMessage("SelectingSkin: {0}", characterName);
        ChangeCharacterLocally.Perform(characterName);
    }

    /// <summary>A static copy of a character template for a stand, on layer "Visuals".</summary>
    public static SceneObject GenerateCharacterInstance(SceneObject template)
    {
        var copy = EngineObject.Instantiate(template);
        var wasActive = copy.activeSelf;
        copy.SetActive(false);
        copy.name = template.name;
        DemoLayers.Ensure();
        copy.SetLayerInHierarchy(DemoLayers.Visuals);
        foreach (var avatar in copy.GetComponentsInChildren<KelvoCharacter>(includeInactive: true))
        {
            EngineObject.DestroyImmediate(avatar);
        }
        if (copy.name == ChangeCharacterLocally.InvisibleCharacter &&
            copy.GetComponentInChildren<SkinnedMeshRenderer>(includeInactive: true) is { } skin)
        {
            skin.material!.color = new Color(0f, 0f, 0f, 0.1f);
        }
        copy.SetActive(wasActive || !template.activeSelf);
        return copy;
    }

    /// <remarks>Runs when the manager wakes: fills the stands.</remarks>
    protected override void OnAwake()
    {
        _characterStands = this.GetActiveSceneComponents<CharacterSelectionStand>();
        _skeletonConsumer = this.GetSceneComponent<SkeletonConsumer>();
        var templates = _skeletonConsumer.CharacterPrefabs ?? [];
        for (var i = 0; i < templates.Length; i++)
        {
            if (i >= _characterStands.Length)
            {
                this.LogWarning("skeleton consumer contains more characters than there are available stands");
                return;
            }
            var stand = _characterStands[i];
            var template = templates[i];
            stand.OnSelected.AddListener(() => SelectCharacterAll(stand));
            var target = template.name.Replace(CharacterSuffix, "", StringComparison.Ordinal);
            var source = LowpolyCharacters.FirstOrDefault(l => l is not null && l.name.Contains(target, StringComparison.Ordinal)) ?? template.sceneObject;
            var copy = GenerateCharacterInstance(source);
            copy.name = template.name;
            stand.SetCharacter(copy);
        }
    }
}
