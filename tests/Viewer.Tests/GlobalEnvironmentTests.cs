/*
 * Checks how the viewer takes over settings from its host. The first class parses JSON with
 * ViewerExternalConfiguration, passes it to GlobalEnvironment or ViewerInitializer and reads back
 * static values such as the memory budget, project mode and debug address. The second sends whole
 * messages through ViewerInitializer and HostChannel and checks what is applied and what is
 * logged. Because the settings are static, a value set by one step is still there for the next,
 * and several tests use this to show that a later configuration replaces an earlier one.
 */
using Engine;
using Viewer;

namespace Viewer.Tests;

public class GlobalEnvironmentTests : ViewerTestBase
{
    /// <summary>
    /// The host's number is multiplied by 0.45 and held within 32 to 1024: 2000 gives 900, 3000.2
    /// would give 1350.09 and becomes 1024, 50 would give 22.5 and becomes 32. Zero, a negative
    /// number and a missing key all count as 1024, and 0.45 · 1024 = 460.8.
    /// </summary>
    [Theory]
    [InlineData("{\"max_available_memory\":3000.2}", 1024.0)]
    [InlineData("{\"max_available_memory\":2000}", 900.0)]
    [InlineData("{\"max_available_memory\":0}", 460.8)]
    [InlineData("{}", 460.8)]
    [InlineData("{\"max_available_memory\":-5}", 460.8)]
    [InlineData("{\"max_available_memory\":50}", 32.0)]
    public void The_budget_is_45_percent_of_the_host_memory_within_its_clamps_and_repeats_give_the_same(string json, double expected)
    {
        var c = ViewerExternalConfiguration.Parse(json);
        GlobalEnvironment.Initialize(c);
        Assert.Equal(expected, GlobalEnvironment.available_memory_mb, 6);
        // The second pass must start from the host's number again; scaling the stored budget
        // instead would turn 900 into 405.
        GlobalEnvironment.Initialize(ViewerExternalConfiguration.Parse(json));
        Assert.Equal(expected, GlobalEnvironment.available_memory_mb, 6);
    }

    /// <summary>
    /// The setter applies the same limits but not the 45 percent, so 300 stays 300.
    /// </summary>
    [Theory]
    [InlineData(10, 32)]
    [InlineData(5000, 1024)]
    [InlineData(300, 300)]
    public void The_budget_setter_clamps(double value, double expected)
    {
        GlobalEnvironment.AvailableMemoryMB = value;
        Assert.Equal(expected, GlobalEnvironment.available_memory_mb);
    }

    /// <summary>
    /// Despite its k prefix, kTLApiVersion is not a constant: Initialize writes it, and falls back
    /// to 1 for zero, a negative number or a missing key.
    /// </summary>
    [Theory]
    [InlineData("{\"tlApiVersion\":2}", 2)]
    [InlineData("{\"tlApiVersion\":0}", 1)]
    [InlineData("{\"tlApiVersion\":-3}", 1)]
    [InlineData("{}", 1)]
    public void Api_version_below_one_keeps_the_default(string json, int expected)
    {
        GlobalEnvironment.Initialize(ViewerExternalConfiguration.Parse(json));
        Assert.Equal(expected, GlobalEnvironment.kTLApiVersion);
    }

    /// <summary>
    /// The match is case-sensitive, so the lower-case name ends as UNDEFINED instead of failing.
    /// The dialog is skipped just for the two SELECTED_MODEL_IN_COLLABORATION modes; UNDEFINED
    /// still shows it.
    /// </summary>
    [Theory]
    [InlineData("WHOLE_PROJECT", GlobalEnvironment.ViewerProjectOptions.WHOLE_PROJECT, true)]
    [InlineData("whole_project", GlobalEnvironment.ViewerProjectOptions.UNDEFINED, true)]
    [InlineData("SELECTED_MODEL_IN_COLLABORATION", GlobalEnvironment.ViewerProjectOptions.SELECTED_MODEL_IN_COLLABORATION, false)]
    [InlineData("SELECTED_MODEL_IN_COLLABORATION_EDUCATIONAL", GlobalEnvironment.ViewerProjectOptions.SELECTED_MODEL_IN_COLLABORATION_EDUCATIONAL, false)]
    [InlineData("SELECTED_COLLABORATION_EDUCATIONAL", GlobalEnvironment.ViewerProjectOptions.SELECTED_COLLABORATION_EDUCATIONAL, true)]
    public void Project_options_match_exactly(string text, GlobalEnvironment.ViewerProjectOptions expected, bool dialog)
    {
        GlobalEnvironment.Initialize(ViewerExternalConfiguration.Parse($"{{\"viewerProjectOptions\":\"{text}\"}}"));
        Assert.Equal(expected, GlobalEnvironment.viewer_project_options);
        Assert.Equal(dialog, GlobalEnvironment.ShouldShowModelDialogOnLoad());
        // A cast lets an enum hold a number that none of its members has; the query must then
        // throw rather than choose a mode.
        GlobalEnvironment.viewer_project_options = (GlobalEnvironment.ViewerProjectOptions)42;
        Assert.Equal("Undefined viewer mode", Assert.Throws<InvalidOperationException>(() => GlobalEnvironment.SelecModelsOptionIsAvailable()).Message);
    }

    /// <summary>
    /// The second argument names the key whose value has the wrong JSON type. That key must be
    /// reported in the log, while the language beside it still arrives.
    /// </summary>
    [Theory]
    [InlineData("{\"language\":\"de\",\"max_available_memory\":\"lots\",\"tlApiVersion\":2}", "max_available_memory")]
    [InlineData("{\"language\":\"de\",\"max_available_memory\":2000,\"tlApiVersion\":2,\"useAwsStorage\":\"yes\"}", "useAwsStorage")]
    [InlineData("{\"language\":\"de\",\"max_available_memory\":2000,\"tlApiVersion\":[2],\"webgl_shareButtonInToolbar\":{}}", "tlApiVersion")]
    public void A_wrongly_typed_key_is_logged_and_the_valid_keys_are_kept(string json, string badKey)
    {
        var c = ViewerExternalConfiguration.Parse(json);
        Assert.NotNull(c);
        Assert.Equal("de", c!.language);
        Assert.Contains(LogLines, l => l.Contains($"\"{badKey}\"") && l.Contains("ignored"));
        // The badly typed key has no value worth comparing, so its own check is skipped and the
        // other one still runs.
        if (badKey != "max_available_memory") Assert.Equal(2000, c.max_available_memory);
        if (badKey != "tlApiVersion") Assert.Equal(2, c.tlApiVersion);
    }

    /// <summary>
    /// Acceptance needs an http or https scheme and a loopback host, in IPv4, IPv6 or localhost
    /// form. A private network address, a missing scheme and a user name in the address are each
    /// refused, the last even on 127.0.0.1.
    /// </summary>
    [Theory]
    [InlineData("http://127.0.0.1:9000/", true)]
    [InlineData("https://localhost/", true)]
    [InlineData("http://[::1]:8080/", true)]
    [InlineData("http://192.168.1.4:8080/", false)]
    [InlineData("http://example.com/", false)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("127.0.0.1:8080", false)]
    [InlineData("http://user:pw@127.0.0.1/", false)]
    public void The_debug_server_address_is_taken_only_on_loopback(string value, bool accepted)
    {
        GlobalEnvironment.Initialize(ViewerExternalConfiguration.Parse($"{{\"localhost_debug_ip\":\"{value}\"}}"));
        Assert.Equal(accepted, GlobalEnvironment.localhost_debug_ip_explicit);
        // A refused value does not leave the setting empty: the default address stays in force and
        // the refusal is logged, whereas an accepted one logs no such line.
        Assert.Equal(accepted ? value : GlobalEnvironment.kDefaultLocalhostDebugIp, GlobalEnvironment.localhost_debug_ip);
        Assert.Equal(!accepted, LogLines.Any(l => l.Contains("Ignored localhost_debug_ip")));
    }

    [Fact]
    public void Stored_preferences_apply_on_top_of_the_host_configuration()
    {
        // Each stored value differs from what the host sends or from the default, so the
        // assertions can tell which source won.
        Preferences.SetInt(SettingsDialog.kButtonRotationMode, 1);
        Preferences.SetFloat(SettingsDialog.kMaxMemoryAvailableMB, 5000f);
        Preferences.SetString(SettingsDialog.kLanguageCode, "de");
        ViewerInitializer.InitializeGlobalEnvironment(ViewerExternalConfiguration.Parse("{\"language\":\"fr\",\"max_available_memory\":2000}"));
        Assert.Equal(GlobalEnvironment.MouseNavigation.LEFT_BUTTON_BASED, GlobalEnvironment.mouse_navigation);
        // A stored 5000 is above the upper limit and is clamped just as a host value would be.
        Assert.Equal(1024, GlobalEnvironment.available_memory_mb);
        Assert.Equal("de", GlobalEnvironment.localization_handler.LanguageCode);

        // Without preferences the same call must return to the host's values, 0.45 · 2000 = 900
        // and fr, and to the centre button, so nothing from the first run may stick.
        Preferences.DeleteAll();
        ViewerInitializer.InitializeGlobalEnvironment(ViewerExternalConfiguration.Parse("{\"language\":\"fr\",\"max_available_memory\":2000}"));
        Assert.Equal(GlobalEnvironment.MouseNavigation.CENTER_BUTTON_BASED, GlobalEnvironment.mouse_navigation);
        Assert.Equal(900, GlobalEnvironment.available_memory_mb, 6);
        Assert.Equal("fr", GlobalEnvironment.localization_handler.LanguageCode);
    }

    /// <summary>
    /// Both features are on unless the configuration holds a real false: a missing key or a value
    /// of the wrong type leaves them on. In the fourth case the command line's true beats the
    /// configured false for the edges.
    /// </summary>
    [Theory]
    [InlineData("{}", null, true, true)]
    [InlineData("{\"feature_edges\":false,\"section_caps\":false}", null, false, false)]
    [InlineData("{\"feature_edges\":true,\"section_caps\":true}", null, true, true)]
    [InlineData("{\"feature_edges\":false}", true, true, true)]
    [InlineData("{\"feature_edges\":\"no\",\"section_caps\":0}", null, true, true)]
    public void Edges_and_section_caps_follow_the_configuration_and_the_command_line_wins(string json, bool? commandLine, bool edges, bool caps)
    {
        int level = QualitySettings.GetQualityLevel();
        // A fixed quality level keeps the result independent of the level in force before; that
        // one is put back at the end.
        QualitySettings.SetQualityLevel(3);
        // Null means the command line gave no choice, which leaves the decision to the
        // configuration.
        ViewerInitializer.edges_from_command_line = EdgeRendering.enabled_override = commandLine;
        try
        {
            ViewerInitializer.InitializeGlobalEnvironment(ViewerExternalConfiguration.Parse(json));
            // The settings are made after the configuration at start-up, and exist already for a later one.
            GlobalEnvironment.global_settings = GlobalSettings.MakeGlobalSettings(true, false);
            GlobalEnvironment.global_settings.ApplySectionCapSettings();
            Assert.Equal(edges, EdgeRendering.Enabled);
            Assert.Equal(caps, SectionCaps.enabled);
            // This time the settings object already exists, so the flipped value has to reach
            // SectionCaps without another call of ApplySectionCapSettings.
            ViewerInitializer.InitializeGlobalEnvironment(ViewerExternalConfiguration.Parse("{\"section_caps\":" + (caps ? "false" : "true") + "}"));
            Assert.Equal(!caps, SectionCaps.enabled);
        }
        finally
        {
            // These are static and would leak into later tests; the finally block restores them
            // even when an assertion fails.
            ViewerInitializer.edges_from_command_line = EdgeRendering.enabled_override = null;
            SectionCaps.enabled = true;
            QualitySettings.SetQualityLevel(level);
        }
    }

    [Fact]
    public void Null_mode_managers_do_nothing()
    {
        var ar = new NullViewerArSceneManager();
        ar.SetUniformLocalScale(2);
        Assert.Equal(1f, ar.GetUniformLocalScale());
        // A single true would make the whole expression true, so this demands false from all four
        // queries.
        Assert.False(ar.IsEnabled() || ar.GetAllowModelRotation() || ar.GetAllowModelScaling() || ar.GetAllowModelTranslation());
        Assert.Null(ar.GetAnchorTransform());
        var vr = new NullViewerVrSceneManager();
        // Starting the experience gives back null, so a caller has to cope with having nothing to
        // hold on to.
        Assert.Null(vr.StartVRExperience(() => { }, () => { }));
        var ray = vr.GetActiveControllerRay();
        Assert.Equal(Vector3.Zero, ray.origin);
        Assert.Equal(Vector3.Zero, ray.direction);
    }
}

/// <summary>
/// A host message is JSON inside JSON: an object with a command and a parameters string that is
/// itself a JSON text, so either level can be broken. The tests run a frame before they look at
/// Built, while ReactConnectionProtocolInitiliazed can be read right after the message.
/// </summary>
public class HostMessageTests : ViewerTestBase
{
    /// <summary>
    /// The first two messages fail at the outer level, as no JSON and as an array; the other two
    /// have a good envelope but parameters that are broken or no object.
    /// </summary>
    [Theory]
    [InlineData("not json at all")]
    [InlineData("[1,2,3]")]
    [InlineData("{\"command\":\"InitializeViewer\",\"parameters\":\"{broken\"}")]
    [InlineData("{\"command\":\"InitializeViewer\",\"parameters\":\"[]\"}")]
    public void A_malformed_message_is_logged_and_nothing_is_applied(string message)
    {
        GlobalEnvironment.kUseReactConnectionProtocol = true;
        var init = new SceneObject("vi").AddComponent<ViewerInitializer>();
        init.ProcessExternalMessage(message);
        Application.RunFrame();
        Assert.False(init.ReactConnectionProtocolInitiliazed);
        Assert.False(init.Built);
        // 1024 shows that no configuration was applied at all, since even an empty one would have
        // set the budget to 460.8.
        Assert.Equal(1024, GlobalEnvironment.available_memory_mb);
        Assert.Contains(LogLines, l => l.Contains("ignored", StringComparison.OrdinalIgnoreCase));
    }

    [Fact]
    public void A_host_configuration_with_one_wrongly_typed_key_is_applied_without_that_key()
    {
        GlobalEnvironment.kUseReactConnectionProtocol = true;
        var init = new SceneObject("vi").AddComponent<ViewerInitializer>();
        init.ProcessExternalMessage(InitMessage("{\"language\":\"de\",\"max_available_memory\":\"lots\"}"));
        Application.RunFrame();
        Assert.True(init.Built);
        Assert.Equal("de", GlobalEnvironment.localization_handler.LanguageCode);
        // The unusable memory value counts as missing, which gives the same 460.8 as an empty
        // configuration.
        Assert.Equal(460.8, GlobalEnvironment.available_memory_mb, 6);
        Assert.Contains(LogLines, l => l.Contains("\"max_available_memory\" ignored"));
    }

    /// <summary>
    /// Command names are case-sensitive, so the lower-case spelling of a known command is unknown
    /// too.
    /// </summary>
    [Theory]
    [InlineData("initializeviewer")]
    [InlineData("Logout")]
    public void An_unknown_command_logs_only_its_name_never_the_token(string command)
    {
        var init = new SceneObject("vi").AddComponent<ViewerInitializer>();
        // The serializer escapes the quotes of the inner JSON, so parameters arrives as a string
        // and not as a nested object.
        var msg = System.Text.Json.JsonSerializer.Serialize(new { command, parameters = "{\"sessionToken\":\"SECRET-TOKEN-123\"}" });
        init.ProcessExternalMessage(msg);
        Assert.False(init.ReactConnectionProtocolInitiliazed);
        Assert.Contains(LogLines, l => l.Contains("Unknown External message received: " + command));
        Assert.DoesNotContain(LogLines, l => l.Contains("SECRET-TOKEN-123"));
    }

    [Fact]
    public void The_session_token_is_applied_but_never_logged()
    {
        var init = new SceneObject("vi").AddComponent<ViewerInitializer>();
        // Debug logging is switched on before the message, so the check also covers the lines
        // written in verbose mode.
        init.EnableDebugLogs();
        init.ProcessExternalMessage(InitMessage("{\"sessionToken\":\"SECRET-TOKEN-123\",\"project_id\":\"p1\"}"));
        Application.RunFrame();
        Assert.Equal("SECRET-TOKEN-123", GlobalEnvironment.tolvane_session_token);
        Assert.DoesNotContain(LogLines, l => l.Contains("SECRET-TOKEN-123"));
    }

    [Fact]
    public void Host_lines_are_dispatched_and_bad_lines_are_ignored()
    {
        GlobalEnvironment.kUseReactConnectionProtocol = true;
        var init = new SceneObject("vi").AddComponent<ViewerInitializer>();
        var output = new StringWriter();
        // The reader is empty because the test hands lines to Dispatch itself; the writer catches
        // what Send puts out.
        var channel = new HostChannel(new StringReader(""), output) { Receiver = () => init };
        // The bad lines come first on purpose: neither may throw, and the valid calls after them
        // must still reach the receiver.
        channel.Dispatch("{oops");
        channel.Dispatch("{\"method\":\"Reboot\",\"arg\":\"x\"}");
        channel.Dispatch("{\"method\":\"EnableDebugLogs\",\"arg\":\"\"}");
        Assert.True(init.Verbose);
        channel.Dispatch(System.Text.Json.JsonSerializer.Serialize(new { method = "ProcessExternalMessage", arg = InitMessage("{}") }));
        Assert.True(init.ReactConnectionProtocolInitiliazed);
        channel.Send("QUJD");
        // The argument passes through unchanged, wrapped as a call that names the host's method.
        // Trim removes the line end, so just the JSON text is compared.
        Assert.Equal("{\"method\":\"sendMessageToMobileApp\",\"arg\":\"QUJD\"}", output.ToString().Trim());
        Assert.Contains(LogLines, l => l.Contains("malformed JSON"));
        Assert.Contains(LogLines, l => l.Contains("Unknown host method: Reboot"));
    }
}
