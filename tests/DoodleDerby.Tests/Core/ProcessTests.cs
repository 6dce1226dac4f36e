/*
 * Drives ProcessManager through a small scene and checks how it registers, switches and ticks
 * phases. NewMachine builds the scene and manager, and Machine.Add hangs a Phase on its own object
 * and hands it the machine's journal, so enter and leave calls from several phases land in one
 * ordered list. Tests add phases, step the scene so they get registered, then call
 * SetCurrentProcess and compare its result, the journal, the tick counts and the log.
 */
using System.Numerics;
using DoodleDerby.Core;
using DoodleDerby.Fight;
using DoodleDerby.Platform;
using DoodleDerby.Tests.Motion;

namespace DoodleDerby.Tests.Core;

public class ProcessTests
{
    private static readonly EnumProcess PhaseA = (EnumProcess)1;
    private static readonly EnumProcess PhaseB = (EnumProcess)2;

    /// <summary>Writes every hook it receives into a journal shared by the phases of a test.</summary>
    private sealed class Phase : BaseProcess
    {
        /// <summary>
        /// Machine.Add replaces this list with the machine's own, so the order of calls across
        /// phases can be compared.
        /// </summary>
        public List<string> Journal = new();
        public int Ticks;
        public object? LastParam;

        public override void EnterProcess(object? param)
        {
            base.EnterProcess(param);
            LastParam = param;
            Journal.Add("enter " + Name);
        }

        public override void LeaveProcess() => Journal.Add("leave " + Name);

        public override void OnUpdate(float deltaTime)
        {
            // Both callers of this hook, the phase's own update and the manager, must pass exactly
            // 1.
            Assert.Equal(1f, deltaTime);
            Ticks++;
        }
    }

    private sealed class Machine
    {
        public required Scene Scene;
        public required ProcessManager Manager;
        public readonly List<string> Journal = new();

        public Phase Add(string name, EnumProcess id)
        {
            var phase = Scene.CreateObject(name).AddComponent<Phase>();
            phase.SetProcessId(id);
            phase.Journal = Journal;
            return phase;
        }

        /// <summary>
        /// Counts log lines that contain the fragment, not occurrences, so a count of 1 also proves
        /// that a message was not repeated.
        /// </summary>
        public int Count(string fragment) => Scene.Log.Lines.Count(l => l.Text.Contains(fragment, StringComparison.Ordinal));
    }

    private static Machine NewMachine()
    {
        var scene = MotionGame.New();
        var manager = scene.CreateObject("ProcessManager").AddComponent<ProcessManager>();
        return new Machine { Scene = scene, Manager = manager };
    }

    [Fact]
    public void Switching_to_an_unregistered_phase_logs_its_name_and_keeps_the_current_one()
    {
        var m = NewMachine();
        Assert.False(m.Manager.SetCurrentProcess(EnumProcess.None, "p"));
        Assert.Equal(1, m.Count("SetCurrentProcess is null:None"));
        Assert.Null(m.Manager.currentProcess);

        var a = m.Add("A", PhaseA);
        m.Scene.Step(1);
        Assert.True(m.Manager.SetCurrentProcess(PhaseA, null));
        // The failed switch must not touch phase A: the journal below holds only "enter A", so no
        // leave hook ran before the lookup failed.
        Assert.False(m.Manager.SetCurrentProcess(PhaseB, null));
        Assert.Same(a, m.Manager.currentProcess);
        Assert.Equal(new[] { "enter A" }, m.Journal);
    }

    [Fact]
    public void A_second_phase_with_a_taken_identifier_is_refused_once_and_the_first_keeps_the_key()
    {
        var m = NewMachine();
        var first = m.Add("First", EnumProcess.None);
        m.Add("Second", EnumProcess.None);
        // Three frames, so that a refusal repeated on each update would push the count below past
        // 1.
        m.Scene.Step(3);

        Assert.Equal(1, m.Count("processMap have the same key:None"));
        Assert.Single(m.Manager.processMap!);
        Assert.True(m.Manager.SetCurrentProcess(EnumProcess.None, null));
        Assert.Same(first, m.Manager.currentProcess);
    }

    [Fact]
    public void Switching_leaves_the_old_phase_before_entering_the_new_and_asking_again_does_nothing()
    {
        var m = NewMachine();
        m.Add("A", PhaseA);
        var b = m.Add("B", PhaseB);
        m.Scene.Step(1);

        Assert.True(m.Manager.SetCurrentProcess(PhaseA, null));
        Assert.True(m.Manager.SetCurrentProcess(PhaseB, 42));
        // PhaseB is already current, so the call returns false and the 7 is dropped: LastParam
        // stays 42 and no second "enter B" is written.
        Assert.False(m.Manager.SetCurrentProcess(PhaseB, 7));

        Assert.Equal(new[] { "enter A", "leave A", "enter B" }, m.Journal);
        Assert.Equal(42, b.LastParam);
        Assert.Equal(1, m.Count("nextProcess：" + b));
    }

    [Fact]
    public void The_current_phase_is_ticked_by_itself_and_by_the_manager_the_others_only_by_themselves()
    {
        var m = NewMachine();
        var a = m.Add("A", PhaseA);
        var b = m.Add("B", PhaseB);
        m.Scene.Step(1);
        m.Manager.SetCurrentProcess(PhaseA, null);
        // The registration step has already ticked both phases, so the counters restart here.
        a.Ticks = b.Ticks = 0;

        m.Scene.Step(5);

        // Five frames with two ticks each, one from the phase and one from the manager, make 10; B
        // gets only its own 5.
        Assert.Equal(10, a.Ticks);
        Assert.Equal(5, b.Ticks);
    }

    [Fact]
    public void Entering_a_phase_with_a_follow_target_pans_the_main_camera_toward_it()
    {
        var m = NewMachine();
        var playerObj = m.Scene.CreateObject("Player");
        var rig = m.Scene.CreateObject("Rig", null, new Vector3(0f, 5f, -10f));
        var controller = rig.AddComponent<MainCameraController>();
        controller.player = playerObj;
        var a = m.Add("A", PhaseA);
        a.cameraFollowTarget = m.Scene.CreateObject("Spot", null, new Vector3(1.3f, 0f, 0f)).Transform;
        m.Scene.Step(1);

        m.Manager.SetCurrentProcess(PhaseA, null);
        m.Scene.Seconds(1f);

        // The rig starts at x = 0 and must reach the target's x of 1.3, to two decimals, within
        // the second.
        Assert.Equal(1.3f, rig.Transform.Position.X, 2);
    }
}
