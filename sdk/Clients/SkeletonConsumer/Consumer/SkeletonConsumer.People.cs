using Kelvo.Engine;

namespace Kelvo.Vorna.SDK;

public partial class SkeletonConsumer
{
    /// <summary>The person whose avatar carries the nearest <see cref="KelvoCharacter"/> at or above <paramref name="t"/>; null when none.</summary>
    public Person? GetPerson(Transform? t)
    {
        if (!IsAlive(t))
        {
            return null;
        }

        var character = t!.sceneObject.GetComponentInParent<KelvoCharacter>(includeInactive: true);
        if (character is null)
        {
            return null;
        }

        return _personById.Values.FirstOrDefault(p => ReferenceEquals(p.Model, character.sceneObject));
    }

    /// <summary>The id of <see cref="GetPerson"/>, or null.</summary>
    public string? GetPersonId(Transform? t) => GetPerson(t)?.Id;

    /// <summary>The person's collider at that index.</summary>
    /// <exception cref="KeyNotFoundException">No person has that id.</exception>
    /// <exception cref="ArgumentOutOfRangeException">The index is outside the person's colliders.</exception>
    public Collider GetPersonCollider(string personId, int colliderIndex)
    {
        if (!_personById.TryGetValue(personId, out var person))
        {
            throw new KeyNotFoundException("No person with id: " + personId);
        }

        var colliders = person.Colliders;
        if (colliderIndex < 0 || colliderIndex >= colliders.Length)
        {
            throw new ArgumentOutOfRangeException(nameof(colliderIndex), colliderIndex, "Person " + personId + " has " + colliders.Length + " colliders");
        }

        return colliders[colliderIndex];
    }

    /// <summary>The first person whose last skeleton carries that device id; null when none.</summary>
    public Person? GetDevicePerson(string deviceId) =>
        _personById.Values.FirstOrDefault(p => p.LastSkeleton is { } s && string.Equals(s.DeviceId, deviceId, StringComparison.Ordinal));

    /// <summary>The avatar component of <see cref="GetDevicePerson"/>; null when none.</summary>
    public KelvoCharacter? GetDeviceCharacter(string deviceId) => GetDevicePerson(deviceId)?.Character;

    /// <summary>A copy of the person's raw pose.</summary>
    public Vector3[] GetVisualizationPositions(Person person)
    {
        ArgumentNullException.ThrowIfNull(person);
        return person.RawPositions is { } raw ? (Vector3[])raw.Clone() : [];
    }

    /// <summary>Destroys every person's models and empties the table, whatever <see cref="DestroyInactivePersons"/> says.</summary>
    public void ClearPeople()
    {
        foreach (var person in _personById.Values)
        {
            person.DestroyModels();
        }

        _personById.Clear();
    }

    /// <summary>Destroys every person so that each is rebuilt from its next skeletons; only with <see cref="DestroyInactivePersons"/> on.</summary>
    public void ResetCharacters()
    {
        if (!DestroyInactivePersons)
        {
            LogError("Trying to destroy all characters while DestroyInactivePersons is false.", nameof(ResetCharacters));
            return;
        }

        ClearPeople();
    }

    /// <summary>Destroys one person so that it is rebuilt from its next skeletons; only with <see cref="DestroyInactivePersons"/> on.</summary>
    public void ResetCharacter(string personId)
    {
        if (!DestroyInactivePersons)
        {
            LogError("Trying to destroy character id: " + personId + " while DestroyInactivePersons is false.", nameof(ResetCharacter));
            return;
        }

        if (personId is not null && _personById.Remove(personId, out var person))
        {
            person.DestroyModels();
            return;
        }

        LogError("Trying to destroy a missing character id: " + personId, nameof(ResetCharacter));
    }

    /// <summary>Makes that id wear the named template from its next birth on, and resets it.</summary>
    public void OverrideCharacter(string personId, string overridePrefabName)
    {
        ArgumentNullException.ThrowIfNull(personId);
        CharacterPrefabOverrideBySkeletonId[personId] = overridePrefabName;
        ResetCharacter(personId);
    }

    /// <summary>Makes the person wear the named template from its next birth on, and resets it.</summary>
    public void OverrideCharacter(Person person, string overridePrefabName)
    {
        ArgumentNullException.ThrowIfNull(person);
        OverrideCharacter(person.Id, overridePrefabName);
    }

    /// <summary>The index of the first template named exactly <paramref name="characterName"/>; -1 when none.</summary>
    public int FindCharacterIndexByName(string characterName)
    {
        var templates = CharacterPrefabs;
        if (templates is null)
        {
            return -1;
        }

        for (var i = 0; i < templates.Length; i++)
        {
            if (IsAlive(templates[i]) && string.Equals(templates[i].sceneObject.name, characterName, StringComparison.Ordinal))
            {
                return i;
            }
        }

        return -1;
    }

    /// <summary>Makes the named template the default and rebuilds everybody; false when no template has that exact name.</summary>
    public bool SetCharacter(string characterPrefabName)
    {
        var index = FindCharacterIndexByName(characterPrefabName);
        if (index < 0)
        {
            return false;
        }

        _currentCharIndex = index;
        _defaultCharacterPrefab = CharacterPrefabs![index];
        ResetCharacters();
        EngineLog.Info("SkeletonConsumer set character to " + characterPrefabName);
        return true;
    }

    /// <summary>Moves the default template by <paramref name="indexIncrease"/>, wrapping round, and rebuilds everybody.</summary>
    public void NextCharacter(int indexIncrease)
    {
        var templates = CharacterPrefabs;
        if (templates is null || templates.Length == 0)
        {
            return;
        }

        // Wrap only handles steps within one round; a larger step is reduced first.
        _currentCharIndex = Utils.Wrap(_currentCharIndex + (indexIncrease % templates.Length), 0, templates.Length);
        _defaultCharacterPrefab = templates[_currentCharIndex];
        ResetCharacters();
    }

    /// <summary>Makes the named template the one the wearer asks for and rebuilds the wearer; false when no template has that exact name.</summary>
    public bool SetActiveCharacter(string characterPrefabName)
    {
        var index = FindCharacterIndexByName(characterPrefabName);
        if (index < 0)
        {
            return false;
        }

        _activeCharacterPrefabIndex = index;
        _activeCharacterPrefab = CharacterPrefabs![index];
        if (_activePerson is not null)
        {
            ResetCharacter(_activePerson.Id);
        }

        return true;
    }
}
