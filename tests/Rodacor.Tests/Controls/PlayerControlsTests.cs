/*
 * Drives the playground scene through simulated keys, gamepad and on-screen buttons, and checks
 * what reaches the car, the camera, the help text and the world. Input is queued on the run's
 * input object and takes effect when the host runs a frame, so each step sets the input, runs a
 * frame and only then looks. The later tests pass a path to a player's own controls file and check
 * how it is merged with the game's settings, refused or reported. Those tests write the file
 * before PlaygroundRun is built, and delete it in a finally block.
 */
using Game.Controls;
using Rodacor.Engine.Core;
using Rodacor.Engine.Input;
using Rodacor.Tests.Playground;
using Vehicles.Land.Car;

namespace Rodacor.Tests.Controls;

public class PlayerControlsTests
{
    /// <summary>
    /// Pairs each key with the name of the control it should hold. The names are the ones Held
    /// understands, so a new control needs a case there too.
    /// </summary>
    public static TheoryData<KeyCode, string> HeldKeys => new()
    {
        { KeyCode.W, "accelerating" }, { KeyCode.UpArrow, "accelerating" },
        { KeyCode.S, "normalBrake" }, { KeyCode.DownArrow, "normalBrake" },
        { KeyCode.Space, "handBrake" },
        { KeyCode.N, "nitro" },
        { KeyCode.A, "left" }, { KeyCode.LeftArrow, "left" },
        { KeyCode.D, "right" }, { KeyCode.RightArrow, "right" },
    };

    [Theory]
    [MemberData(nameof(HeldKeys))]
    public void A_held_key_holds_its_control_on_the_car_and_letting_go_releases_it(KeyCode key, string control)
    {
        using var run = new PlaygroundRun();
        var driver = run.car.GetComponent<CarDriverBehavior>()!;

        run.input.KeyDown(key);
        // One frame has to pass between the key event and the check, and again after the release
        // below.
        run.host.Run(1);
        Assert.True(Held(driver, control));

        run.input.KeyUp(key);
        run.host.Run(1);
        Assert.False(Held(driver, control));
    }

    [Fact]
    public void The_gamepad_triggers_and_stick_drive_beyond_their_thresholds()
    {
        using var run = new PlaygroundRun();
        var driver = run.car.GetComponent<CarDriverBehavior>()!;

        // Both values lie short of their thresholds: the game's trigger threshold is 0.25, and
        // this pull is 0.2. The stick is pushed left here and right later, so a turning value left
        // over from the first half could not pass for the second.
        run.input.GamepadAxis(0, GamepadAxis.RightTrigger, 0.2f);
        run.input.GamepadAxis(0, GamepadAxis.LeftX, -0.3f);
        run.host.Run(1);
        Assert.False(driver.accelerating);
        Assert.Equal(0, driver.turning);

        run.input.GamepadAxis(0, GamepadAxis.RightTrigger, 0.8f);
        run.input.GamepadAxis(0, GamepadAxis.LeftTrigger, 0.6f);
        run.input.GamepadAxis(0, GamepadAxis.LeftX, 0.9f);
        run.input.GamepadButton(0, GamepadButton.FaceDown, true);
        run.input.GamepadButton(0, GamepadButton.FaceLeft, true);
        run.host.Run(1);
        // The four controls are asked for in the same frame and must all hold, so none of them may
        // cancel another, not even the brake and the accelerator.
        Assert.True(driver.accelerating && driver.normalBrake && driver.handBrake && driver.carBehavior!.useNitro);
        Assert.Equal(1, driver.turning);
    }

    [Fact]
    public void Keys_left_alone_do_not_undo_an_on_screen_button_held_down()
    {
        using var run = new PlaygroundRun();
        var driver = run.car.GetComponent<CarDriverBehavior>()!;

        run.controls.carController!.Acceleration(true);
        // Ten frames pass with no key down. Code that copied the keys' state to the car each frame
        // would release the accelerator in the first of them; it must act on a key's changes only.
        run.host.Run(10);

        Assert.True(driver.accelerating);
    }

    [Fact]
    public void The_action_keys_switch_the_camera_toggle_help_and_debug_ask_for_a_screenshot_and_quit()
    {
        using var run = new PlaygroundRun();
        var controls = run.controls;
        var screenshots = 0;
        controls.onScreenshotRequestedEvent += (_, _) => screenshots++;

        // Each Press is a full press and release, so the second one counts as a new press and
        // switches back.
        Press(run, KeyCode.C);
        Assert.True(controls.cameras!.inDriverSeat);
        Press(run, KeyCode.C);
        Assert.False(controls.cameras.inDriverSeat);

        Press(run, KeyCode.F1);
        Assert.True(controls.helpShown);
        Assert.Contains(controls.helpLines, l => l.StartsWith("W Up / S Down", StringComparison.Ordinal));
        Assert.Contains(controls.helpLines, l => l.Contains("N: nitro", StringComparison.Ordinal));
        Assert.True(Path.IsPathFullyQualified(controls.controlsFile));
        // The help shows the full path of the controls file on a line of its own, so that a player
        // can find the file to edit.
        Assert.Contains(controls.helpLines, l => l.Trim() == controls.controlsFile);

        Assert.False(controls.fpsDebug!.enabled);
        Press(run, KeyCode.F3);
        // F3 switches two things together, the frame rate display and the car's own debug flag.
        // This line wants both on, and the one after the next press wants both off.
        Assert.True(controls.fpsDebug.enabled && run.car.GetComponent<CarBehavior>()!.debug);
        Press(run, KeyCode.F3);
        Assert.False(controls.fpsDebug.enabled || run.car.GetComponent<CarBehavior>()!.debug);

        Press(run, KeyCode.F12);
        Assert.Equal(1, screenshots);

        Assert.False(run.world.quitRequested);
        Press(run, KeyCode.Escape);
        Assert.True(run.world.quitRequested);
    }

    [Fact]
    public void M_mutes_and_unmutes_the_sound_and_the_help_says_so()
    {
        using var run = new PlaygroundRun();
        var audio = run.world.AddModule(new Rodacor.Engine.Audio.AudioMixer());
        Press(run, KeyCode.M);
        Assert.True(audio.mute);
        Press(run, KeyCode.M);
        Assert.False(audio.mute);
        Assert.Contains(run.controls.helpLines, l => l == "M: sound on / off");
    }

    [Fact]
    public void The_help_names_every_bound_key_and_button_as_the_player_set_them_and_the_shops_own()
    {
        // Every action gets keys of its own, so a line the help leaves out shows as a missing name.
        var keys = new Queue<KeyCode>([
            KeyCode.F2, KeyCode.F4, KeyCode.F5, KeyCode.F6, KeyCode.F7, KeyCode.F8, KeyCode.F9, KeyCode.F10,
            KeyCode.Keypad0, KeyCode.Keypad1, KeyCode.Keypad2, KeyCode.Keypad3, KeyCode.Keypad4, KeyCode.Keypad5,
            KeyCode.Keypad6, KeyCode.Keypad7, KeyCode.Keypad8, KeyCode.Keypad9,
            KeyCode.Insert, KeyCode.Delete, KeyCode.PageUp, KeyCode.PageDown, KeyCode.End, KeyCode.CapsLock]);
        // Each Dequeue hands out a different name, and an empty queue throws. The key queue holds
        // 24: six go to openParts and 18 are left for the other key actions, so a further action
        // needs a further unused key here.
        var buttons = new Queue<GamepadButton>([GamepadButton.LeftStick, GamepadButton.RightStick, GamepadButton.LeftBumper, GamepadButton.DpadUp]);
        var entries = new List<string>();
        // Walks the settings by reflection, so an action added to ControlsSettings is covered
        // without a change to this loop. A key field that draws F2 becomes an entry such as
        // "help": ["F2"].
        foreach (var field in typeof(ControlsSettings).GetFields())
        {
            if (field.FieldType == typeof(KeyCode[]))
            {
                var count = field.Name == "openParts" ? 6 : 1;
                entries.Add($"\"{field.Name}\": [{string.Join(", ", Enumerable.Range(0, count).Select(_ => $"\"{keys.Dequeue()}\""))}]");
            }
            else if (field.FieldType == typeof(GamepadButton[]))
            {
                entries.Add($"\"{field.Name}\": [\"{buttons.Dequeue()}\"]");
            }
        }
        var file = Path.Combine(Path.GetTempPath(), "rodacor-controls-" + Guid.NewGuid().ToString("N") + ".json");
        File.WriteAllText(file, "{" + string.Join(",\n", entries) + "}");
        try
        {
            using var run = new PlaygroundRun(playerControls: file);
            var shop = run.world.FindFirst<UI.Menus.CarShopController>(includeInactive: true)!;
            // The shop holds its enter key and button itself, outside the player's file. Tab and
            // Home are in neither queue, so finding them in the help proves that it read them from
            // the shop.
            shop.enterKey = KeyCode.Tab;
            shop.enterButton = GamepadButton.Home;
            var s = run.controls.activeSettings;
            // Opens the help with the key the file assigned to it, which shows that the new
            // binding works as well as being listed.
            Press(run, s.help[0]);
            Assert.True(run.controls.helpShown);

            var help = string.Join("\n", run.controls.helpLines);
            // These three are listed by hand; the loop below adds the names bound in the settings.
            var names = new List<string> { "F11", PlayerControls.KeyName(KeyCode.Tab), PlayerControls.ButtonName(GamepadButton.Home) };
            foreach (var field in typeof(ControlsSettings).GetFields())
            {
                // By the field's type: the runtime lets one enum's array pass for another's.
                var value = field.GetValue(s);
                if (field.FieldType == typeof(KeyCode[]))
                {
                    names.AddRange(((KeyCode[])value!).Select(PlayerControls.KeyName));
                }
                else if (field.FieldType == typeof(GamepadButton[]))
                {
                    names.AddRange(((GamepadButton[])value!).Select(PlayerControls.ButtonName));
                }
                else if (field.FieldType == typeof(GamepadAxis))
                {
                    // The file above sets no axes, so these are the game's own, and the help must
                    // name them all the same.
                    names.Add(PlayerControls.AxisName((GamepadAxis)value!));
                }
            }
            foreach (var name in names)
            {
                // The name must stand alone, with no letter or digit on either side: F1 inside F10
                // does not count as found. Escape is needed because a name may hold characters
                // that mean something in a regular expression.
                Assert.True(System.Text.RegularExpressions.Regex.IsMatch(help, $"(?<![A-Za-z0-9]){System.Text.RegularExpressions.Regex.Escape(name)}(?![A-Za-z0-9])"), $"the help does not name {name}:\n{help}");
            }
            // The shop's menu keys are fixed: the help names them once the scene has a shop.
            Assert.Contains("Enter pick, Esc / Backspace back", help, StringComparison.Ordinal);
            Assert.Contains("d-pad browse, A pick, B back", help, StringComparison.Ordinal);
        }
        finally
        {
            File.Delete(file);
        }
    }

    [Fact]
    public void The_players_own_file_changes_keys_and_bad_entries_keep_the_games_own()
    {
        var file = Path.Combine(Path.GetTempPath(), "rodacor-controls-" + Guid.NewGuid().ToString("N") + ".json");
        File.WriteAllText(file, """
            {
              // comments are fine
              "accelerate": ["I"],
              "changeCamera": ["V"],
              "brake": ["NoSuchKey"],
              "steerLeft": "A",
              "warp": ["X"],
              "triggerThreshold": 5
            }
            """);
        try
        {
            using var run = new PlaygroundRun(playerControls: file);
            var s = run.controls.activeSettings;
            Assert.Equal([KeyCode.I], s.accelerate);
            Assert.Equal([KeyCode.V], s.changeCamera);
            // A list with an unknown key name is dropped as a whole and the action keeps the
            // game's keys, so the player is not left without a brake.
            Assert.Equal([KeyCode.S, KeyCode.DownArrow], s.brake);
            Assert.Equal([KeyCode.A, KeyCode.LeftArrow], s.steerLeft);
            Assert.Equal(0.25f, s.triggerThreshold);
            var warnings = run.log.Messages(LogLevel.Warning);
            // One warning for each bad entry: the unknown key for brake, the plain string where
            // steerLeft needs a list, the unknown action warp and the threshold of 5. The comment
            // in the JSON causes none.
            Assert.Equal(4, warnings.Count(w => w.Contains(file, StringComparison.Ordinal)));
            Assert.Contains(warnings, w => w.Contains("\"warp\": no such action", StringComparison.Ordinal));
            // The game's own asset is untouched.
            Assert.Equal([KeyCode.W, KeyCode.UpArrow], run.controls.settings!.accelerate);

            run.input.KeyDown(KeyCode.I);
            run.host.Run(1);
            Assert.True(run.car.GetComponent<CarDriverBehavior>()!.accelerating);
        }
        finally
        {
            File.Delete(file);
        }
    }

    /// <summary>
    /// The first text is not JSON at all. The second is valid JSON, but a list where an object is
    /// needed, so it gets past the parser and has to be refused by a later check.
    /// </summary>
    [Theory]
    [InlineData("{ not json")]
    [InlineData("[\"W\"]")]
    public void A_player_file_that_cannot_be_read_leaves_the_games_controls_and_says_so(string text)
    {
        var file = Path.Combine(Path.GetTempPath(), "rodacor-controls-" + Guid.NewGuid().ToString("N") + ".json");
        File.WriteAllText(file, text);
        try
        {
            using var run = new PlaygroundRun(playerControls: file);
            // The same instance is expected: with nothing to apply, the game's settings are used
            // directly.
            Assert.Same(run.controls.settings, run.controls.activeSettings);
            Assert.Contains(run.log.Messages(LogLevel.Warning), w => w.Contains(file, StringComparison.Ordinal) && w.Contains("using the game's own", StringComparison.Ordinal));
            // The player's broken file is left as it was, so that the mistake can still be put
            // right by hand.
            Assert.Equal(text, File.ReadAllText(file));
        }
        finally
        {
            File.Delete(file);
        }
    }

    [Fact]
    public void Taps_shorter_than_a_frame_are_never_missed()
    {
        using var run = new PlaygroundRun();

        // Odd taps show the help and even ones hide it, so a single missed or doubled tap turns
        // the result round for the taps after it and fails at once.
        for (var i = 1; i <= 14; i++)
        {
            // The key is down and up again before the frame runs. Code that asked only whether the
            // key is down now would see nothing.
            run.input.Tap(KeyCode.F1);
            run.host.Run(1);
            Assert.Equal(i % 2 == 1, run.controls.helpShown);
        }
        run.input.Tap(KeyCode.C);
        run.host.Run(1);
        Assert.True(run.controls.cameras!.inDriverSeat);
    }

    [Fact]
    public void A_player_file_over_the_cap_is_not_read_and_says_so_once()
    {
        var file = Path.Combine(Path.GetTempPath(), "rodacor-controls-" + Guid.NewGuid().ToString("N") + ".json");
        using (var stream = File.Create(file))
        {
            // The file starts with a valid setting and is then stretched to one byte past the cap.
            // If its start were read and applied, accelerate would change and the settings would
            // no longer be the game's own instance.
            stream.Write("{\"accelerate\": [\"I\"]}"u8);
            stream.SetLength(ControlsOverride.MaxBytes + 1);
        }
        try
        {
            using var run = new PlaygroundRun(playerControls: file);
            Assert.Same(run.controls.settings, run.controls.activeSettings);
            // Assert.Single fails on none and on more than one, which is what holds the warning to
            // a single report.
            var warning = Assert.Single(run.log.Messages(LogLevel.Warning), w => w.Contains(file, StringComparison.Ordinal));
            Assert.Contains("larger than 1024 KB", warning, StringComparison.Ordinal);
        }
        finally
        {
            File.Delete(file);
        }
    }

    [Fact]
    public void A_data_folder_that_cannot_be_made_runs_with_the_games_controls()
    {
        // Nothing can be made under /proc, not even by root: the same as a read-only home.
        using var run = new PlaygroundRun(playerControls: "/proc/rodacor-no-such-folder/controls.json");

        // A missing folder counts as having no player file: the run starts, the help still shows
        // the path, and the keys work as usual.
        Assert.Same(run.controls.settings, run.controls.activeSettings);
        Assert.Contains(run.controls.helpLines, l => l.Contains("/proc/rodacor-no-such-folder/controls.json", StringComparison.Ordinal));
        Press(run, KeyCode.F1);
        Assert.True(run.controls.helpShown);
    }

    /// <summary>
    /// Runs one frame with the key down and one with it up. Without the second frame, a following
    /// Press of the same key might not be seen as a new press, and the toggles tested here would
    /// stay as they were.
    /// </summary>
    private static void Press(PlaygroundRun run, KeyCode key)
    {
        run.input.KeyDown(key);
        run.host.Run(1);
        run.input.KeyUp(key);
        run.host.Run(1);
    }

    /// <summary>
    /// Turns a control's name into its state on the car. Steering is one number, -1 for left and 1
    /// for right, and nitro is read from the car behaviour instead of the driver. An unknown name
    /// throws, so a misspelt row in HeldKeys cannot pass as a released control.
    /// </summary>
    private static bool Held(CarDriverBehavior driver, string control) => control switch
    {
        "accelerating" => driver.accelerating,
        "normalBrake" => driver.normalBrake,
        "handBrake" => driver.handBrake,
        "left" => driver.turning == -1,
        "right" => driver.turning == 1,
        "nitro" => driver.carBehavior!.useNitro,
        _ => throw new ArgumentOutOfRangeException(nameof(control)),
    };
}
