using Artillery.Engine.Core;

namespace Artillery.Game;

/// <summary>The campaign: levels in order, level index 0 first. Authored as "Game/Campaign Config".</summary>
public sealed class CampaignConfig : Asset
{
    public List<LevelDef> levels = new();
}

/// <summary>One level: a start delay and its waves in spawning order.</summary>
[Serializable]
public sealed class LevelDef
{
    // Kept in the data only: scene changes belong to the scene data.
    public string sceneName = "";

    // Game seconds from the mission's start to its first wave; negative acts as 0.
    public float startDelay = 0.5f;

    // Game seconds between the end of one wave's spawning and the next wave; 0 or less: no wait.
    public float interWaveDelay = 40f;

    public List<WaveDef> waves = new();
}

/// <summary>One wave: its entries in spawning order.</summary>
[Serializable]
public sealed class WaveDef
{
    [Hint("Интервал между юнитами в этой волне.")]
    public float unitInterval = 0f;

    // Kept in the data only; nothing reads it.
    public bool syncSpeedToSlowest = false;

    public List<WaveEntry> units = new();
}

/// <summary>One line of a wave: which enemy, how many, from which spawn group.</summary>
[Serializable]
public sealed class WaveEntry
{
    [Hint("Группа точек спауна (должна совпадать с SpawnPoint.groupId).")]
    public string spawnGroup = "Enemies";

    // An entry without a template is skipped.
    public Template? prefab;

    // Values below 1 act as 1.
    public int count = 1;

    [Hint("Сдвиг старта вдоль пути (если твои контроллеры это читают).")]
    public float startOffsetStep = 0f;
}
