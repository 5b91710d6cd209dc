/*
 * Compares the picture and resource paths that the game names with the files on disk. The table
 * test and the source scan start a plain GameTestHost, because paths may also name registered
 * templates; the template test and the played run use PlayHost with the play scene; the manifest
 * test needs only the file system. PictureExists settles a path without extension, Pictures walks
 * the sprites of an instantiated object, and MissingPictureRequests reads from the engine's
 * resource store what was asked for in vain. Mismatches are gathered in a list before the final
 * assertion, so one run reports them together.
 */
using System.Reflection;
using System.Text.RegularExpressions;
using Dadur.Platform;
using Dadur.Tests.Gameplay;
using Dadur.Tests.Support;
using Tk;

namespace Dadur.Tests.Art;

/// <summary>
/// Every picture the game names exists: the paths in the data tables (character icons, medals,
/// the characters' templates and their frames), the pictures of every registered template (its
/// sprite renderers, images, particle batches and animation states), every picture the play
/// scene and the templates asked the resource store for, the resource paths written in the
/// code, and the art manifest.
/// </summary>
public sealed partial class PicturePathTests
{
    private static string Resources => GameSetup.ResourceFolder;

    /// <summary>
    /// The path carries no extension and is relative to the folder; a null folder means the one the
    /// game loads from. Either format is enough, so "a/b" passes with a/b.svg or a/b.png. A null
    /// path is joined as an empty text and so is reported as missing instead of throwing.
    /// </summary>
    private static bool PictureExists(string path, string? folder = null) =>
        File.Exists(Path.Combine(folder ?? Resources, path + ".svg")) || File.Exists(Path.Combine(folder ?? Resources, path + ".png"));

    [Fact]
    public void TheTablesNameOnlyPicturesAndCharactersThatExist()
    {
        using var game = new GameTestHost();
        // Read only for the effect of the access, before the tables are enumerated; the value is
        // dropped.
        _ = UserDataManager.instance;
        var missing = new List<string>();

        List<Player> players = PlayerData.EnumerateList();
        // An empty table would let the loop below pass without checking anything.
        Assert.NotEmpty(players);
        foreach (Player p in players)
        {
            if (!PictureExists(p.iconpath)) missing.Add("character " + p.uid + " icon " + p.iconpath);
            Template? template = game.Engine.FindTemplate(p.path);
            // Without a template there is no model whose states could be looked at, so the check
            // goes on with the next character; an icon problem has already been noted.
            if (template is null) { missing.Add("character " + p.uid + " template " + p.path); continue; }
            SceneObject model = game.Engine.Instantiate(template);
            List<SpriteAnimator> animators = model.GetComponentsInChildren<SpriteAnimator>(includeInactive: true);
            // State names are built from the model name: a modelName of "x" must have "x_move" and
            // "x_die" on one of its animators, inactive children included.
            foreach (string state in new[] { p.modelName + "_move", p.modelName + "_die" })
            {
                // The state is played because its frames are reached through CurrentState. When no
                // animator has it, the null runs through both conditional accesses and ends as a
                // missing state; a state that exists but has no frames, or a null among them, gets
                // its own message.
                SpriteAnimator? animator = animators.FirstOrDefault(a => a.HasState(state));
                animator?.Play(state);
                SpriteAnimation? animation = animator?.CurrentState;
                if (animation is null) missing.Add("character " + p.uid + " state " + state);
                else if (animation.Frames.Length == 0 || animation.Frames.Any(f => f is null))
                    missing.Add("character " + p.uid + " state " + state + " has missing frames");
            }
            // Each model goes before the next character is built, so instances do not pile up in
            // the engine.
            SceneObject.Destroy(model);
        }

        List<Medal> medals = MedalData._medals.EnumerateList();
        Assert.NotEmpty(medals);
        foreach (Medal m in medals)
            if (!PictureExists(m.path)) missing.Add("medal " + m.uid + " " + m.path);

        Assert.True(missing.Count == 0, "missing:\n" + string.Join("\n", missing));
    }

    [Fact]
    public void EveryRegisteredTemplateShowsOnlyPicturesThatExist()
    {
        using var play = new PlayHost();
        play.Step(2);
        Engine engine = play.Engine;
        Transform canvas = engine.FindObject(UIDialogManager.MainRootName)!.Transform;
        var seen = new SortedSet<string>(StringComparer.Ordinal);
        var problems = new List<string>();
        // Copied first, so that the loop, which instantiates objects and runs frames, does not
        // depend on the engine's own collection staying unchanged.
        List<Template> templates = [.. engine.Templates];
        // A lower bound, not the exact count: it fails when registration did not happen, which
        // would otherwise leave the loop with little to check.
        Assert.True(templates.Count > 20, "only " + templates.Count + " templates are registered");
        foreach (Template t in templates)
        {
            // Interface templates are placed under the main root, the others at the top level of
            // the scene. Either a leading "DialogPrefab/" or "UiResources" anywhere in the path
            // marks one as interface.
            bool ui = t.Path.StartsWith("DialogPrefab/", StringComparison.Ordinal) || t.Path.Contains("UiResources", StringComparison.Ordinal);
            SceneObject obj = engine.Instantiate(t, ui ? canvas : null);
            foreach (Sprite s in Pictures(obj))
            {
                seen.Add(s.Path);
                // The sprite's own resolved file is tested, so it does not matter here which
                // extension it was loaded with.
                if (!File.Exists(s.File)) problems.Add(t.Path + ": " + s.Path + " (" + s.File + ")");
            }
            SceneObject.Destroy(obj);
            play.Step();
        }
        // Two known pictures prove that the walk really reached sprites; if Pictures returned
        // nothing, the problem list would be empty and the test would pass for the wrong reason.
        Assert.Contains("RemoteResources/UiResources/lobby/dadur_logo_kr", seen);
        Assert.Contains("RemoteResources/ingame/dadur_mace", seen);

        // Pictures that a builder or a behaviour asked for and did not get come back as null and
        // leave no sprite to look at; the resource store remembers them.
        foreach (string path in MissingPictureRequests(engine)) problems.Add("asked for and missing: " + path);
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    [Theory]
    [InlineData(MainGame.PlayMode.Mode_Noraml)]
    [InlineData(MainGame.PlayMode.Mode_Hard)]
    public void APlayedRunAsksOnlyForPicturesThatExist(MainGame.PlayMode mode)
    {
        using var play = new PlayHost(mode);
        play.StartPlay();
        var bot = new AutoPlayer();
        // At most 60 * 20 = 1200 turns, fewer when the character dies. Each turn is a tap when the
        // bot decides on one, otherwise a plain step.
        for (int i = 0; i < 60 * 20 && !play.Character.isDead; i++)
        {
            if (bot.Decide(play.Engine)) play.Tap();
            else play.Step();
        }
        // Sixty more frames cover pictures that are asked for only after the run has ended.
        play.Step(60);
        Assert.Empty(MissingPictureRequests(play.Engine));
        // An exception can cut a behaviour short before it asks for its pictures, so the empty
        // list above counts only together with zero exceptions.
        Assert.Equal(0, play.Engine.ExceptionCount);
    }

    /// <summary>
    /// Works on the source text, so a path in a branch that no test plays is checked too.
    /// </summary>
    [Fact]
    public void ResourcePathsWrittenInTheCodeExist()
    {
        string root = RepositoryRoot();
        // Needed for its registered templates: a literal may name a template that has no file of
        // that name.
        using var game = new GameTestHost();
        var problems = new List<string>();
        int checkedPaths = 0;
        // Build output folders are left out, so that only the sources themselves are scanned.
        string[] files = Directory.GetFiles(Path.Combine(root, "src", "Game"), "*.cs", SearchOption.AllDirectories)
            .Where(f => !f.Contains(Path.DirectorySeparatorChar + "obj" + Path.DirectorySeparatorChar, StringComparison.Ordinal)
                && !f.Contains(Path.DirectorySeparatorChar + "bin" + Path.DirectorySeparatorChar, StringComparison.Ordinal))
            .ToArray();
        // Backslashes become slashes, because the literals are written with slashes and the
        // comparison below is ordinal.
        string[] resources = Directory.GetFiles(Resources, "*", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(Resources, f).Replace('\\', '/')).ToArray();
        foreach (string file in files)
        {
            foreach (Match m in ResourceLiteral().Matches(File.ReadAllText(file)))
            {
                // Two forms are kept: the literal as written, for prefix matching, and the path
                // without its closing slash, for files, folders and templates.
                string literal = m.Groups[1].Value, path = literal.TrimEnd('/');
                checkedPaths++;
                // A prefix that the code completes ("dadur0" + n + "_bg", "click_" + frame, "DialogPrefab/" + name).
                bool prefix = m.Groups[2].Value == "+" || literal.EndsWith('_') || literal.EndsWith('/');
                // A whole path must be followed by a dot, so "Intro/a" matches Intro/a.png but not
                // Intro/ab.png. A folder or a template of that exact name will do as well. Only a
                // prefix may match loosely: "Intro/a_" is satisfied by any file or template path
                // that begins with it.
                bool found = resources.Any(r => r.StartsWith(path + ".", StringComparison.Ordinal))
                    || Directory.Exists(Path.Combine(Resources, path))
                    || game.Engine.FindTemplate(path) is not null
                    || (prefix && (resources.Any(r => r.StartsWith(literal, StringComparison.Ordinal))
                        || game.Engine.Templates.Any(t => t.Path.StartsWith(literal, StringComparison.Ordinal))));
                if (!found) problems.Add(Path.GetRelativePath(root, file) + ": \"" + m.Groups[1].Value + "\"");
            }
        }
        // Guards the pattern itself: if it stopped matching, no problems would be found and the
        // test would pass.
        Assert.True(checkedPaths > 20, "only " + checkedPaths + " resource paths found in the code");
        Assert.True(problems.Count == 0, "paths that name nothing:\n" + string.Join("\n", problems));
    }

    [Fact]
    public void EveryPathOfTheArtManifestExists()
    {
        // The manifest against the sources, and against the copy the game loads from.
        string sources = Path.Combine(RepositoryRoot(), "src", "Game", "Resources");
        string[] lines = File.ReadAllLines(Path.Combine(sources, "art-manifest.txt"))
            .Select(l => l.Trim()).Where(l => l.Length > 0 && !l.StartsWith('#')).ToArray();
        Assert.True(lines.Length > 50, "the manifest lists only " + lines.Length + " pictures");
        // A picture has to be in both folders; one present only in the sources, or only in the
        // loaded copy, is listed.
        string[] missing = lines.Where(l => !PictureExists(l) || !PictureExists(l, sources)).ToArray();
        Assert.True(missing.Length == 0, "listed but missing:\n" + string.Join("\n", missing));
    }

    // A string literal that is a resource path: "RemoteResources/...", "DialogPrefab/...", "Intro/...",
    // "SoundResources/..." or "Font/..."; group 2 is a following "+" when the code completes it.
    [GeneratedRegex("\"((?:RemoteResources|DialogPrefab|Intro|SoundResources|Font)/[A-Za-z0-9_/.-]*)\"\\s*(\\+)?")]
    private static partial Regex ResourceLiteral();

    /// <summary>
    /// Runs lazily while the caller enumerates, so the object must not be destroyed before the loop
    /// over it ends. Renderers without a sprite are skipped.
    /// </summary>
    private static IEnumerable<Sprite> Pictures(SceneObject root)
    {
        foreach (SpriteRenderer r in root.GetComponentsInChildren<SpriteRenderer>(includeInactive: true))
            if (r.Sprite is not null) yield return r.Sprite;
        foreach (UIImage i in root.GetComponentsInChildren<UIImage>(includeInactive: true))
            if (i.Sprite is not null) yield return i.Sprite;
        foreach (QuadBatchRenderer q in root.GetComponentsInChildren<QuadBatchRenderer>(includeInactive: true))
            if (q.Sprite is not null) yield return q.Sprite;
        foreach (SpriteAnimator a in root.GetComponentsInChildren<SpriteAnimator>(includeInactive: true))
        {
            // An animator that has not started yet has no current state and would show no frames,
            // so its default state is played first. Only the frames of the current state are
            // returned, not those of its other states.
            if (a.CurrentState is null && a.DefaultState is string state && a.HasState(state)) a.Play(state);
            foreach (Sprite? f in a.CurrentState?.Frames ?? [])
                if (f is not null) yield return f;
        }
    }

    /// <summary>Picture paths the resource store was asked for and found no file for.</summary>
    private static List<string> MissingPictureRequests(Engine engine)
    {
        // The cache is private and found by name; renaming the field raises the message below
        // instead of letting the tests pass unchecked.
        FieldInfo field = typeof(ResourceStore).GetField("_cache", BindingFlags.NonPublic | BindingFlags.Instance)
            ?? throw new InvalidOperationException("the resource store no longer keeps its cache in _cache; update this test");
        var cache = (Dictionary<(Type, string), object?>)field.GetValue(engine.Resources)!;
        // Entries are keyed by type and path. A null under the Sprite type is a request that found
        // nothing; null entries of other types are ignored. Sorting keeps the failure text stable.
        return cache.Where(e => e.Key.Item1 == typeof(Sprite) && e.Value is null).Select(e => e.Key.Item2).Order(StringComparer.Ordinal).ToList();
    }

    /// <summary>
    /// Climbs from the folder of the running tests to the nearest parent that holds Dadur.sln, and
    /// throws when the top of the drive is reached without one.
    /// </summary>
    private static string RepositoryRoot()
    {
        for (DirectoryInfo? d = new(AppContext.BaseDirectory); d is not null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Dadur.sln"))) return d.FullName;
        throw new InvalidOperationException("no Dadur.sln above " + AppContext.BaseDirectory);
    }
}
