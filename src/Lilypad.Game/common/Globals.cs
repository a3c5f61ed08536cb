namespace Lilypad.Game.Common;

/// <summary>
/// Named constants shared by the scenes and the game: scene, object and tag names the components look
/// up and the scene builders create, frog scale factors, backdrop sizes. A name is written here once.
/// </summary>
public static class Globals
{
    /// <summary>The scenes the game knows by name.</summary>
    public static class Scenes
    {
        public const string Home = "HomeScene";
        public const string AR = "ARScene";
    }

    /// <summary>Objects of the home scene that the game finds by name.</summary>
    public static class Objects
    {
        /// <summary>The bridge's object, the one the host addresses by default.</summary>
        public const string Bridge = "AndroidNativeBridge";
        public const string ChatBot = "ChatBot";
        public const string MusicPlayer = "MusicPlayer";
        public const string SoundManager = "SoundManager";
        public const string SoundManagerPath = "/" + SoundManager;
        public const string Canvas = "Canvas";
        public const string CanvasUI = "CanvasUI";
        public const string ConvoSprite = "ConvoSprite";
        public const string Backgrounds = "Backgrounds";
        public const string BackgroundIsland = "BackgroundIsland";
        public const string Nature = "Nature";
        public const string Insects = "Insects";
        public const string WaterRipple = "WaterRipple";
    }

    /// <summary>Tags the game looks objects up by.</summary>
    public static class Tags
    {
        public const string MainCamera = Lilypad.Engine.Rendering.Camera.MainCameraTag;
        public const string FrogMouth = "FrogMouth";
        public const string FrogPlayer = "FrogPlayer";
    }

    public static class Camera
    {
        /// <summary>The object that carries <c>CameraZoom</c>; the bridge finds the stage through it.</summary>
        public const string CameraObj = "Camera";
        public const string MainCemera = "Main Camera";
        public const string IslandCamera = "IslandCamera";
    }

    public static class Player
    {
        /// <summary>The frog root.</summary>
        public const string RootGameObjName = "Player";
        /// <summary>The frog model, a child of the frog root.</summary>
        public const string PuddlewickFrog = "PuddlewickFrog";
        /// <summary>The frog body, whose drawn bounds measure the frog.</summary>
        public const string PlayerBody = "frogmain";
        /// <summary>The frog's mouth, a child of the frog model, tagged <see cref="Tags.FrogMouth"/>.</summary>
        public const string FrogMouth = "FrogMouth";
        public const string FrogModelPath = "/" + RootGameObjName + "/" + PuddlewickFrog;
    }

    public static class Frog
    {
        /// <summary>The frog model's scale in the overlay modes before it is fitted.</summary>
        public const float FrogOriginalScaleFactor = 3.5f;
        /// <summary>The frog body's share of the scaled height when zoomed out.</summary>
        public const float ZoomOutRatio = 0.35f;
        /// <summary>The frog body's share of the scaled height beside media, landscape (and square).</summary>
        public const float ConvoMediaLandscape = 0.5f;
        /// <summary>The frog body's share of the scaled height beside media, portrait.</summary>
        public const float ConvoMediaPortrait = 0.3f;
        /// <summary>Reserved; no placement reads it.</summary>
        public const float ConvoNoMediaLandscape = 0.9f;
        /// <summary>Reserved; no placement reads it.</summary>
        public const float ConvoNoMediaPortrait = 0.5f;
    }

    /// <summary>A backdrop's size in pixels (authored at 100 pixels per world unit).</summary>
    public sealed record Background(int Width, int Height);

    /// <summary>The three backdrop sizes, made once on first use and shared.</summary>
    public static class BackgroundSize
    {
        public static readonly Background Original = new(2436, 2436);
        public static readonly Background ZoomOut = new(2436, 1218);
        public static readonly Background ConvoBackground = new(2436, 2436);
    }
    /// <summary>Names, tags and layers of the camera scene, shared by its content and its components.</summary>
    public static class AR
    {
        /// <summary>The tag of objects the scale slider may resize.</summary>
        public const string MoveableTag = "Moveable";
        /// <summary>The layer of the objects a touch can select.</summary>
        public const int SelectableLayer = 11;
        /// <summary>The layer of the floor surface the scan finds; touches are projected onto it.</summary>
        public const int SurfaceLayer = 12;
        public const string SessionOrigin = "AR Session Origin";
        public const string ARCamera = "AR Camera";
        public const string Surface = "AR Floor";
        public const string Room = "Painted Room";
        public const string Frog = "Player";
        public const string Ball = "Ball";
        public const string ToyHouse = "Toy House";
        public const string Stone = "Stone";
        public const string ScreenspaceUI = "Screenspace UI";
        public const string SliderPanel = "Slider Panel";
        public const string ScaleSlider = "Scale Slider";
        public const string HomeButton = "Home Button";
        public const string ScreenshotButton = "Screenshot Button";
        public const string MoveDeviceHint = "Move Device Hint";
        public const string Preview = "Screenshot Preview";
        public const string PreviewImage = "Screenshot Image";
        public const string KeepButton = "Keep Button";
        public const string DiscardButton = "Discard Button";
        public const string Screenshots = "ScreenshotController";
        public const string ObjectControl = "ObjectController";
    }
}
