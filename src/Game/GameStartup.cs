using Artillery.Engine.Core;
using Artillery.Engine.Localization;
using Artillery.Engine.Storage;

namespace Artillery.Game;

/// <summary>A file the game cannot start without is missing or unreadable.</summary>
public sealed class GameDataException : Exception
{
    public GameDataException(string message)
        : base(message)
    {
    }

    public GameDataException(string message, Exception inner)
        : base(message, inner)
    {
    }
}

/// <summary>The language asked for is not in the translation table.</summary>
public sealed class UnknownLanguageException : Exception
{
    public UnknownLanguageException(string language, IReadOnlyList<string> known)
        : base($"The language '{language}' is not one of {string.Join(", ", known)}.")
    {
        Language = language;
        Known = known;
    }

    public string Language { get; }

    public IReadOnlyList<string> Known { get; }
}

/// <summary>Start-up shared by the executable and the headless runs: storage, texts, data, the first scene.</summary>
public static class GameStartup
{
    public const string PrefsFileName = "prefs.json";

    /// <summary>Folder of the authored data next to the executable.</summary>
    public static string DataDirectory => Path.Combine(AppContext.BaseDirectory, "Data");

    /// <summary>Opens storage, loads the translations and loads the first scene.</summary>
    /// <exception cref="GameDataException">A required data file is missing or unreadable.</exception>
    /// <exception cref="UnknownLanguageException"><paramref name="language"/> is not in the translation table.</exception>
    /// <exception cref="DataFolderException">No data folder was given and the environment names none.</exception>
    public static void Boot(string? dataDir, string? language, int? missionNumber = null, string? accountDir = null)
    {
        // What the command line names is checked before the save file is opened, which may keep it aside.
        LoadTranslations();
        if (language is not null && Loc.LanguageCodes.Count > 0 && !Loc.IsKnownLanguage(language))
            throw new UnknownLanguageException(language, Loc.LanguageCodes);
        var folder = DataFolder.Resolve(dataDir);
        Prefs.Store = new FileStore(Path.Combine(folder, PrefsFileName));
        OnlineSetup.Start(string.IsNullOrWhiteSpace(accountDir) ? Path.Combine(folder, OnlineSetup.AccountFolderName) : Path.GetFullPath(accountDir));

        Loc.RestoreLanguage(language);

        RegisterGameData();
        BattleAudio.Register();

        FirstScene.Register();
        HubScene.Register();
        BattleScene.Register();
        BattleLauncher.MissionOverride = missionNumber;
        if (!Scenes.LoadNow(FirstScene.Name))
            throw new GameDataException($"The scene \"{FirstScene.Name}\" could not be loaded.");
    }

    /// <summary>The tank catalogue, loaded once at start-up; the profile and the hub read it.</summary>
    public static TankDB? Catalogue { get; private set; }

    /// <summary>The tank granted when the player owns none.</summary>
    public static string DefaultTankId { get; private set; } = "";

    /// <summary>The campaign the battle plays, loaded once at start-up.</summary>
    public static CampaignConfig? Campaign { get; private set; }

    static GameStartup() => StaticState.Register(() =>
    {
        Catalogue = null;
        DefaultTankId = "";
        Campaign = null;
    });

    /// <summary>The authored data every scene reads: layers, templates, the tank catalogue and the campaign.</summary>
    internal static void RegisterGameData()
    {
        GameLayers.Define();
        BattleTemplates.RegisterAll();
        GunKit.RegisterTemplates();
        try
        {
            Campaign = CampaignLoader.Load(Templates.Get);
        }
        catch (CampaignException e)
        {
            throw new GameDataException($"The campaign cannot be loaded: {e.Message}", e);
        }
        try
        {
            var loaded = CatalogueLoader.Load();
            Catalogue = loaded.Db;
            DefaultTankId = loaded.DefaultTankId;
            GunKit.Equip(Catalogue);
            HubTemplates.RegisterAll(Catalogue);
        }
        catch (CatalogueException e)
        {
            throw new GameDataException($"The tank catalogue cannot be loaded: {e.Message}", e);
        }
    }

    /// <summary>The game's term tables: the interface texts (required) and the tank names.</summary>
    /// <exception cref="GameDataException">The interface texts are missing or unreadable.</exception>
    internal static void LoadTranslations()
    {
        LoadTerms("Terms.tsv", required: true);
        LoadTerms("VehicleTerms.tsv", required: false);
    }

    private static void LoadTerms(string fileName, bool required)
    {
        var path = Path.Combine(DataDirectory, fileName);
        if (!File.Exists(path))
        {
            if (required)
                throw new GameDataException($"The translation table {path} is missing; reinstall the game or rebuild it.");
            return;
        }
        string text;
        try
        {
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (required)
                throw new GameDataException($"The translation table {path} cannot be read: {e.Message}", e);
            Log.Warn($"Translation table {path} cannot be read: {e.Message}");
            return;
        }
        Loc.LoadTable(text, fileName);
    }
}
