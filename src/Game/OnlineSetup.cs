using System.Reflection;
using Artillery.Engine.Core;
using Artillery.Engine.Services;
using Artillery.Game;

namespace Artillery.Game;

/// <summary>The online services of a run: the local stand-ins over an account folder, and their objects in the first scene.</summary>
public static class OnlineSetup
{
    /// <summary>The account's folder inside the data folder, unless the command line names another.</summary>
    public const string AccountFolderName = "account";

    /// <summary>Points the client, the advert wrapper and analytics at the stand-ins kept in <paramref name="accountDir"/>.</summary>
    public static void Start(string accountDir)
    {
        var folder = new AccountFolder(accountDir);
        var settings = LocalGameServices.LoadSettings(folder);
        PGSKit.Services = new LocalGameServices(folder, settings, PGSKit.ProjectAchievements(), PGSKit.ProjectLeaderboards());
        PGSKit.AppVersion = typeof(OnlineSetup).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "dev";
        AdsManager.Mediation = new LocalAdMediation(settings);
        FirebaseInit.Analytics = new LocalAnalytics(settings);
        Log.Info($"[PGS] Game-services account: {folder.Path}");
    }

    /// <summary>The first scene's client, advert wrapper and analytics start-up (all but analytics outlive the scene).</summary>
    public static PGSKit AddServices()
    {
        var kit = new SceneObject("PGSKit").AddComponent<PGSKit>();
        new SceneObject("AdsManager").AddComponent<AdsManager>();
        new SceneObject("FirebaseInit").AddComponent<FirebaseInit>();
        return kit;
    }
}
