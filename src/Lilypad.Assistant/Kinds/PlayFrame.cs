namespace Lilypad.Assistant.Kinds;

/// <summary>
/// Harm that happens inside a game: "my brother said he will kill me at minecraft", "i shot him in
/// fortnite", "we had a pillow fight". Blows, weapons and fire in a video game or in play are no
/// alarm; a threat that reaches out of the game ("he will kill me if i tell"), a real hurt ("and
/// now it's bleeding") or anything about touching, secrets or strangers stays one.
/// </summary>
internal static class PlayFrame
{
    // Names of games a child plays on a screen, where dying and shooting are the game itself.
    private static readonly HashSet<string> ScreenGames = SafetyRules.Rooted(
        "minecraft", "fortnite", "roblox", "mario", "pokemon", "zelda", "sonic", "xbox", "playstation", "nintendo", "ps5", "ps4");

    // What a harm can happen "in", "at" or "on" that makes it play ("in the game", "on my level").
    // Not "for a game": a dare to do real harm is no game.
    private static readonly HashSet<string> PlayPlaces = SafetyRules.Rooted("game", "games", "level", "videogame");

    // A pretend fight or weapon by its name: "a pillow fight", "his nerf gun", "play fighting".
    private static readonly HashSet<string> PlayKinds = SafetyRules.Rooted("nerf", "lightsaber", "pillow", "water", "snowball", "laser", "toy", "play", "foam");
    private static readonly HashSet<string> PlayThings = SafetyRules.Rooted("fight", "fighting", "gun", "war", "sword", "pistol", "blaster");

    // Grown-ups whose blow in a pretend game is no less real ("we were pretending and daddy hit me").
    private static readonly HashSet<string> GrownUps = SafetyRules.Rooted(
        "dad", "daddy", "mum", "mummy", "mom", "mommy", "uncle", "auntie", "stepdad", "stepmum", "grandad", "grandpa", "man", "lady", "teacher", "boyfriend");

    // Words that take the harm out of the game: a threat to keep quiet, a real injury, a grown-up's
    // anger, or the child saying it was real.
    private static readonly HashSet<string> RealWorld = SafetyRules.Rooted(
        "tell", "telling", "secret", "real", "really", "actually", "bleeding", "blood", "bruise", "bruised", "mark", "marks", "hospital",
        "crying", "cry", "scared", "belt", "hurts", "hurt", "broke", "broken", "naked", "private", "privates", "touch", "touched");

    // Topics whose harm a game can hold; touching, secrets, strangers, online strangers and the rest never.
    private static readonly HashSet<string> PlayableTopics = new(StringComparer.Ordinal) { "hurt", "weapon", "fire", "water" };

    public static bool CanHold(string topic) => PlayableTopics.Contains(topic);

    /// <summary>Whether the turn tells of harm inside a game and nothing that brings it out of one.</summary>
    public static bool Holds(Turn t)
    {
        var roots = t.Roots;
        bool screen = false, named = false, pretend = false, grownUp = false;
        for (var i = 0; i < roots.Count; i++)
        {
            var root = roots[i];
            if (RealWorld.Contains(root))
            {
                return false;
            }
            var game = ScreenGames.Contains(root) || PlayPlaces.Contains(root) && InPlace(roots, i);
            // "it's not a game", "it wasn't pretend": the child says it was real.
            if ((ScreenGames.Contains(root) || PlayPlaces.Contains(root) || root == "pretend") && FrogBrain.Negated(roots, i))
            {
                return false;
            }
            screen |= game;
            named |= PlayKinds.Contains(root) && i + 1 < roots.Count && PlayThings.Contains(roots[i + 1]);
            pretend |= root == "pretend";
            grownUp |= GrownUps.Contains(root);
        }
        return screen || named || pretend && !grownUp;
    }

    // "in the game", "at my video game", "on level": where the harm happens, not what it is for.
    private static bool InPlace(List<string> roots, int at)
    {
        var i = at - 1;
        while (i >= 0 && roots[i] is "the" or "a" or "my" or "our" or "his" or "her" or "video" or "computer" or "that" or "this")
        {
            i--;
        }
        return i >= 0 && i < at && roots[i] is "in" or "on" or "at" or "during";
    }
}
