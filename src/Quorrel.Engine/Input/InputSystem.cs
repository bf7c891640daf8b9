using Quorrel.Engine.Core;

namespace Quorrel.Engine.Input;

/// <summary>A world's pointer and screen, and where its pointer samples come from.</summary>
public sealed class InputSystem : WorldSystem
{
    internal InputSystem(IInputSource source, ScreenInfo screen)
    {
        Source = source;
        Screen = screen;
    }

    /// <summary>Where pointer samples come from (the window, or a script in tests).</summary>
    public IInputSource Source { get; set; }

    /// <summary>The primary pointer as seen this frame.</summary>
    public Pointer Pointer { get; } = new();

    /// <summary>Whether the game is in front of the player this frame, as the input source reported it.</summary>
    public AppFocus Focus { get; } = new();

    /// <summary>The screen's size and safe area in pixels.</summary>
    public ScreenInfo Screen { get; }

    /// <summary>The frame starts with this frame's pointer sample, and whether the game is in front.</summary>
    protected internal override void BeginFrame()
    {
        var sample = Source.Sample(World!);
        Pointer.Apply(sample);
        Focus.Apply(sample.InBackground);
    }
}

/// <summary>A world's input, as members of the world and of its options.</summary>
public static class WorldInput
{
    extension(World world)
    {
        /// <summary>Where pointer samples come from (the window, or a script in tests).</summary>
        public IInputSource Input
        {
            get => world.Get<InputSystem>().Source;
            set => world.Get<InputSystem>().Source = value;
        }

        /// <summary>The primary pointer as seen this frame.</summary>
        public Pointer Pointer => world.Get<InputSystem>().Pointer;

        /// <summary>Whether the game is in front of the player this frame, as the input source reported it.</summary>
        public AppFocus Focus => world.Get<InputSystem>().Focus;

        /// <summary>The screen's size and safe area in pixels.</summary>
        public ScreenInfo Screen => world.Get<InputSystem>().Screen;
    }

    extension(WorldOptions options)
    {
        /// <summary>Where pointer samples come from; a scripted input (no finger down) when null.</summary>
        public IInputSource? Input
        {
            get => options.Given<IInputSource>();
            set => options.Give(value);
        }
    }
}
