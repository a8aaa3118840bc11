/*
 * Checks that the language dropdown mirrors the localization state and that picking an entry
 * switches the language for the whole hub. The tests build a picker with NewPicker under the test
 * canvas, then read the sibling Dropdown on the same object for its options, value and listeners.
 * Language and its change event live in the static Loc class, so the order of calls matters: the
 * language is set before the picker is created, and the views under test exist before the choice
 * is made. The last test wipes that shared state and builds its own canvas.
 */
using System.Globalization;
using Artillery.Engine.Core;
using Artillery.Engine.Localization;
using Artillery.Engine.Rendering;
using Artillery.Engine.UI;

namespace Artillery.Game.Tests.Hub;

public class LanguagePickerTests : HubTest
{
    /// <summary>
    /// The Dropdown and its caption are added before the picker component, so the picker finds both
    /// on its object when it comes up. It returns the picker, and callers reach the Dropdown
    /// through its scene object.
    /// </summary>
    private SetLanguageTMPDropdown NewPicker()
    {
        var t = new Template("Language", root =>
        {
            var rt = root.Rect();
            rt.sizeDelta = new System.Numerics.Vector2(200f, 40f);
            root.AddComponent<Image>();
            var d = root.AddComponent<Dropdown>();
            d.captionText = UiObjects.Create("Caption", rt).sceneObject.AddComponent<UiText>();
            root.AddComponent<SetLanguageTMPDropdown>();
        });
        return t.Create(CanvasRect.transform).GetComponent<SetLanguageTMPDropdown>()!;
    }

    /// <summary>
    /// Swaps each underscore for the ru-RU group separator, taken from the culture at run time.
    /// Text without an underscore, such as "1,5 тыс.", comes back unchanged.
    /// </summary>
    private static string Ru(string s) => s.Replace("_", new CultureInfo("ru-RU").NumberFormat.NumberGroupSeparator, StringComparison.Ordinal);

    [Fact]
    public void The_picker_lists_the_languages_and_shows_the_current_one_without_switching()
    {
        Loc.SetLanguage("ru");
        var changes = 0;
        // Subscribed after SetLanguage, so the counter holds just the switches the picker itself
        // would cause while it fills its list and selects entry 1.
        Loc.LanguageChanged += () => changes++;

        var dropdown = NewPicker().sceneObject.GetComponent<Dropdown>()!;

        Assert.Equal(["English", "Русский"], dropdown.options.Select(o => o.text).ToArray());
        Assert.Equal(1, dropdown.value);
        Assert.Equal("Русский", dropdown.captionText!.text);
        Assert.Equal(0, changes);

        // Enabled again, it neither piles up its handler nor switches.
        dropdown.sceneObject.SetActive(false);
        dropdown.sceneObject.SetActive(true);
        Assert.Equal(2, dropdown.options.Count);
        Assert.Equal(1, dropdown.onValueChanged.ListenerCount);
        Assert.Equal(0, changes);
    }

    [Fact]
    public void A_choice_switches_the_language_and_every_text_on_screen_follows_at_once()
    {
        var start = Tank("usa_t1", 1);
        var next = Tank("usa_t2", 2, researchXP: 2000, price: 2500, parents: [start]);
        var db = Catalogue(start, next);
        var pm = SpawnProfile(db, "usa_t1");
        // Unlocked but not bought puts the card on its purchase block, where 1500 credits against
        // a price of 2500 read "1.5K / 2.5K".
        pm.UnlockTankDirect("usa_t2", false);
        pm.AddCreditsEarned(1500, false);
        var tree = NewTree(db);
        var card = OpenCard(db, next);
        var view = new Template("Selected", root =>
        {
            var v = root.AddComponent<SelectedTankXpView>();
            v.catalog = [start, next];
            v.tankName = UiObjects.Create("Name", CanvasRect).sceneObject.AddComponent<UiText>();
        }).Create().GetComponent<SelectedTankXpView>()!;
        var buyLabel = card.purchaseButton!.sceneObject.GetComponentInChildren<UiText>()!;
        var dropdown = NewPicker().sceneObject.GetComponent<Dropdown>()!;
        Assert.Equal("1.5K / 2.5K", card.purchaseProgress!.text);

        // Setting the value stands in for the player's choice. No frame is run before the checks,
        // so the texts must change within this assignment.
        dropdown.value = 1;

        Assert.Equal("ru", Loc.CurrentLanguageCode);
        Assert.Equal(("Полынь", "Уровень 2"), (card.nameText!.text, card.tierText!.text));
        Assert.Equal("Кредиты", card.purchaseHeader!.text);
        Assert.Equal("1,5 тыс. / 2,5 тыс.", card.purchaseProgress.text);
        Assert.Equal("Купить", buyLabel.text);
        Assert.Equal(("Луговая собачка", "Уровень 1"), (tree.Nodes[start].title!.text, tree.Nodes[start].priceOrTier!.text));
        Assert.Equal("Луговая собачка", view.tankName!.text);
        Assert.Equal(Ru("1,5 тыс."), NumberFmt.Fmt(1500L));

        dropdown.value = 0;
        Assert.Equal(("Sagebrush", "1.5K / 2.5K", "Buy"), (card.nameText.text, card.purchaseProgress.text, buyLabel.text));
        Assert.Equal("Sagebrush", tree.Nodes[next].title!.text);
    }

    [Fact]
    public void Without_loaded_languages_the_picker_loads_the_games_tables_first()
    {
        // The reset drops the loaded languages along with the other static state, which is why the
        // screen size is set again and a new canvas is made here.
        StaticState.ResetAll();
        Screen.SetSize(1280, 720);
        var canvas = UiKit.ScreenCanvas(new SceneObject("Canvas"), 0).rectTransform;
        Assert.Empty(Loc.Languages);
        var root = new Template("Language", r =>
        {
            r.Rect();
            r.AddComponent<Dropdown>();
            r.AddComponent<SetLanguageTMPDropdown>();
        }).Create(canvas.transform);

        var dropdown = root.GetComponent<Dropdown>()!;
        Assert.Equal(["English", "Русский"], dropdown.options.Select(o => o.text).ToArray());
        Assert.Equal(0, dropdown.value);
        Assert.Equal("Prairie Dog", Loc.Get("Vehicles/usa_t1/Name"));
    }
}
