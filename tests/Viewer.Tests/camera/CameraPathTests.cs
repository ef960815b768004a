/*
 * Checks two things about camera paths: how their JSON is parsed, and how frames are logged while
 * one plays. The parser tests go through CameraPath.Parse, first with malformed text that must
 * raise an error naming the faulty part, then with a valid path sent through ToJson and back. The
 * log test drives a headless application frame by frame and reads the recorder's file after the
 * recorder is disposed.
 */
using System.Text.Json;
using Engine;

namespace Viewer.Tests;

public class CameraPathTests
{
    /// <summary>
    /// Each row breaks one rule and gives a fragment the message must hold. 1e30 would still fit a
    /// float, so its refusal shows a tighter range than the type's. In the "parallel" row the view
    /// direction is (0,1,0) and up is (0,2,0), which leaves no sideways axis.
    /// </summary>
    [Theory]
    [InlineData("not json", "not JSON")]
    [InlineData("[]", "JSON object")]
    [InlineData("{}", "\"frames\"")]
    [InlineData("{\"frames\": []}", "no frames")]
    [InlineData("{\"frames\": [{\"eye\": [0,0,0]}]}", "\"look\"")]
    [InlineData("{\"frames\": [{\"eye\": [0,0], \"look\": [0,0,1]}]}", "[x, y, z]")]
    [InlineData("{\"frames\": [{\"eye\": [0,0,\"a\"], \"look\": [0,0,1]}]}", "finite number")]
    [InlineData("{\"frames\": [{\"eye\": [0,0,1e30], \"look\": [0,0,1]}]}", "finite number")]
    [InlineData("{\"frames\": [{\"eye\": [1,2,3], \"look\": [1,2,3]}]}", "same point")]
    [InlineData("{\"frames\": [{\"eye\": [0,0,0], \"look\": [0,1,0], \"up\": [0,2,0]}]}", "parallel")]
    [InlineData("{\"frames\": [{\"eye\": [0,0,0], \"look\": [0,0,1], \"up\": [0,0,0]}]}", "up is zero")]
    [InlineData("{\"fov_y_deg\": 180, \"frames\": [{\"eye\": [0,0,0], \"look\": [0,0,1]}]}", "fov_y_deg")]
    [InlineData("{\"warmup_frames\": -1, \"frames\": [{\"eye\": [0,0,0], \"look\": [0,0,1]}]}", "warmup_frames")]
    [InlineData("{\"warmup_frames\": 1.5, \"frames\": [{\"eye\": [0,0,0], \"look\": [0,0,1]}]}", "warmup_frames")]
    public void A_malformed_path_is_refused_with_the_place_named(string json, string expected)
    {
        var e = Assert.Throws<FormatException>(() => CameraPath.Parse(json));
        Assert.Contains(expected, e.Message);
    }

    [Fact]
    public void A_path_reads_back_what_it_writes_and_up_defaults_to_y()
    {
        // The first frame leaves out up and must get +Y. The second looks along (-1,0,-1) with up
        // (0,0,1), so neither frame trips the parallel check.
        var p = CameraPath.Parse("{\"fov_y_deg\": 45, \"warmup_frames\": 3, \"frames\": [{\"eye\": [-1.5, 2, 3], \"look\": [0, 0, 0]}, {\"eye\": [1,1,1], \"look\": [0,1,0], \"up\": [0,0,1]}]}");
        Assert.Equal(45f, p.fov_y_deg);
        Assert.Equal(3, p.warmup_frames);
        Assert.Equal(Vector3.UnitY, p.frames[0].up);
        var again = CameraPath.Parse(p.ToJson());
        Assert.Equal(p.frames, again.frames);
        Assert.Equal(p.warmup_frames, again.warmup_frames);
    }

    [Fact]
    public void The_frame_log_writes_one_parsable_line_per_frame_and_a_summary_at_quit()
    {
        Application.ResetForTests(new HeadlessBackend(64, 64));
        // The folder "sub" does not exist yet, so the recorder has to create it.
        var file = Path.Combine(Directory.CreateTempSubdirectory("framelog").FullName, "sub", "frames.jsonl");
        // Like the camera path, the key moves on when a frame starts, before the recorder writes the last one.
        int key = -1;
        // Frame 0 runs with key 0. When frame 1 starts the key is already 1, yet the line for
        // frame 0 must still say 0. The handler is attached before the recorder is built to
        // produce exactly that order.
        Action advance = () => key++;
        Application.FrameStarted += advance;
        using (var recorder = new FrameRecorder(file, () => null))
        {
            recorder.Phase = () => ("path", key, 1);
            for (int i = 0; i < 5; i++) Application.RunFrame();
            Application.Quit();
            Application.RunFrame();
        }
        var lines = File.ReadAllLines(file);
        Assert.Equal(6, lines.Length); // five frames measured (the sixth ends the run), then the summary
        for (int i = 0; i < 5; i++)
        {
            using var doc = JsonDocument.Parse(lines[i]);
            var r = doc.RootElement;
            Assert.Equal(i, r.GetProperty("frame").GetInt32());
            Assert.Equal("path", r.GetProperty("phase").GetString());
            Assert.Equal(i, r.GetProperty("key").GetInt32()); // the key the frame drew, not the next one
            Assert.True(r.GetProperty("frame_ms").GetDouble() >= 0);
            Assert.Equal(0, r.GetProperty("nodes_loaded").GetInt32());
        }
        // The summary is the last line, after the frame lines.
        using var summary = JsonDocument.Parse(lines[^1]);
        Assert.True(summary.RootElement.GetProperty("summary").GetBoolean());
    }
}
