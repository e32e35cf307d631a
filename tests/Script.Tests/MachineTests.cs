using Brimlo.Engine.Content;
using Brimlo.Script.KelmorScript;
using static Brimlo.Script.Tests.ScriptTestKit;
using ValueType = Brimlo.Script.KelmorScript.ValueType;

namespace Brimlo.Script.Tests;

/// <summary>The machine on bytecode built by hand: budget, faults, and the instructions the compiler never emits.</summary>
public class MachineTests
{
    private static VM Exec(byte[] code, ValueSet? consts = null, Function[]? functions = null, int[]? locals = null)
    {
        var vm = new VM(locals);
        vm.Execute(code, consts, functions);
        return vm;
    }

    private static string Fault(byte[] code, ValueSet? consts = null, Function[]? functions = null, int[]? locals = null) =>
        Assert.Throws<ScriptException>(() => Exec(code, consts, functions, locals)).Message;

    [Fact]
    public void BudgetIs2001InstructionsPerExecute()
    {
        Exec(Enumerable.Repeat((byte)Op.NOP, 2001).ToArray());
        Assert.Equal(VM.HaltMessage, Fault(Enumerable.Repeat((byte)Op.NOP, 2002).ToArray()));
        // Bytes that name no instruction count too.
        Assert.Equal(VM.HaltMessage, Fault(Enumerable.Repeat((byte)200, 2002).ToArray()));
    }

    [Theory]
    [InlineData(221, true)]
    [InlineData(222, false)]
    public void CountingLoopRunsNineInstructionsPerIterationPlusSix(int iterations, bool finishes)
    {
        var module = ScriptModule.Compile($"int i; for (i = 0; i < {iterations}; i = i + 1) {{}}");
        if (finishes) Assert.Equal(iterations, module.Run().Get<int>("i"));
        else Assert.Equal(VM.HaltMessage, Assert.Throws<ScriptException>(() => module.Run()).Message);
    }

    [Fact]
    public void CalledFunctionsHaveTheirOwnBudgetButAnEvaluationIsBounded()
    {
        const string spin = "void spin() { int i; for (i = 0; i < 200; i = i + 1) {} }";
        ScriptModule.Compile(spin + " spin(); spin(); spin(); spin();").Run();
        // Loops that call loops multiply; the whole evaluation still ends.
        var nested = "void a() { void b() { " + spin + " int j; for (j = 0; j < 200; j = j + 1) spin(); } int k; for (k = 0; k < 200; k = k + 1) b(); } a();";
        Assert.Equal(VM.HaltMessage, RunError(nested).Message);
    }

    [Fact]
    public void SelfCallingBytecodeHitsTheDepthLimit()
    {
        var f = new Function("f", ValueType.Void, []) { op = Code(Op.CALL, 0) };
        f.functions = [f];
        Assert.Equal("Call depth limit exceeded", Assert.Throws<ScriptException>(() => f.Eval()).Message);
    }

    public static TheoryData<byte[], string> Faults => new()
    {
        { Code(Op.I_ADD), "Stack underflow on the Int stack" },
        { Code(Op.V_POP), "Stack underflow on the Var stack" },
        { Code(Enumerable.Repeat((object)Op.B_TRUE, 33).ToArray()), "Stack overflow on the Bool stack (32 slots)" },
        { Code(Op.I_LOAD, 3), "Local Int slot 3 out of range" },
        { Code(Op.V_NULL, Op.V_TO_S, Op.S_STORE, 5), "Local String slot 5 out of range" },
        { Code(Op.I_CONST, 0), "Constant 0 out of range of the Int pool" },
        { Code(Op.S_CONST, 1), "Constant 1 out of range of the String pool" },
        { Code(Op.CALL, 0), "Call pool index 0 out of range" },
        { Code(Op.CONTINUE, 0), "Jump before the start of the code" },
        { Code(Op.LONG_JUMP, 0, -1), "Jump before the start of the code" },
        { Code(Op.I_U8), "Instruction at 0 is missing its operand" },
        { Code(Op.LONG_IF, 1), "Instruction at 0 is missing its operand" },
        { Code(Op.O_NEW, 1), "Stack underflow on the String stack" },
        { Code(Op.A_NEW, 2), "Stack underflow on the Var stack" },
        { Code(Op.V_NULL, Op.S_PARSE_JSON, Op.V_TO_O, Op.O_KEYS, Op.A_POP_V, Op.V_TO_S, Op.S_TOLOWER), "Stack underflow on the String stack" },
        { Code(Op.A_LOAD, 0, Op.A_LEN), "TypeError: the array is null" },
        { Code(Op.O_LOAD, 0, Op.O_KEYS), "TypeError: the object is null" },
        { Code(Op.S_LOAD, 0, Op.S_TOUPPER), "TypeError: the text is null" },
        { Code(Op.S_LOAD, 0, Op.S_LOAD, 0, Op.S_STARTSWITH), "TypeError: the text is null" },
        { Code(Op.S_LOAD, 0, Op.O_NEW, 0, Op.O_HAS), "TypeError: the key is null" },
        { Code(Op.I_U8, 0, Op.I_U8, 1, Op.A_NEW, 0, Op.A_SLICE), "Array range 0, 1 out of range of 0 elements" },
        { Code(Op.I_U8, 1, Op.A_NEW, 0, Op.A_NEW, 0, Op.A_INSERT_AT), "Array index 1 out of range" },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void MalformedCodeFailsInAnOrderlyWay(byte[] code, string message) =>
        Assert.Equal(message, Fault(code, locals: [0, 1, 0, 1, 1, 1, 0]));

    public static TheoryData<Op, Op, bool> ScalarThroughVar => new()
    {
        { Op.B_TRUE, Op.V_TO_B, false }, { Op.B_TRUE, Op.V_TO_S, true },
        { Op.I_CONST, Op.V_TO_I, false }, { Op.I_CONST, Op.V_TO_F, true },
        { Op.F_CONST, Op.V_TO_F, false }, { Op.F_CONST, Op.V_TO_B, true },
    };

    // A scalar sent through var and back is converted without a box, but must still fail on a full var stack,
    // exactly as it does when anything stands between the two instructions.
    [Theory]
    [MemberData(nameof(ScalarThroughVar))]
    public void ScalarThroughAFullVarStackOverflowsWithOrWithoutAGap(Op load, Op back, bool gap)
    {
        var parts = Enumerable.Repeat((object)Op.V_NULL, VM.StackSize).ToList();
        parts.Add(load);
        if (load != Op.B_TRUE) parts.Add(0);
        parts.Add(load switch { Op.B_TRUE => Op.B_TO_V, Op.I_CONST => Op.I_TO_V, _ => Op.F_TO_V });
        if (gap) parts.Add(Op.NOP);
        parts.Add(back);
        var consts = new ValueSet(0, 1, 1, 0, 0, 0, 0);
        Assert.Equal("Stack overflow on the Var stack (32 slots)", Fault(Code(parts.ToArray()), consts));
        // With one slot free the same code runs.
        parts.RemoveAt(0);
        Exec(Code(parts.ToArray()), consts);
    }

    [Fact]
    public void LongJumpsRunBothWays()
    {
        // n = 0; while (n < 3) n = n + 1; with a backward LONG_JUMP and a forward LONG_IF.
        var vm = Exec(Code(Op.I_U8, 0, Op.I_DUP, Op.I_U8, 3, Op.I_LT, Op.LONG_IF, 6, 0, Op.I_U8, 1, Op.I_ADD, Op.LONG_JUMP, -13, -1));
        Assert.Equal(3, vm.PopInt());
        Assert.Equal(-1, vm.spi);
        Assert.Equal(-1, vm.spb);
        // A jump to the end or beyond ends the run normally.
        Exec(Code(Op.LONG_JUMP, 0, 1, Op.B_TRUE));
        Exec(Code(Op.ELSE, 200));
    }

    [Fact]
    public void TextInstructions()
    {
        string? Text(string? text, params object[] code)
        {
            var vm = new VM();
            vm.StackPush(text);
            vm.Execute(Code(code), null, null);
            return vm.PopString();
        }
        VM Sub(string? text, int start, int count)
        {
            var vm = new VM();
            vm.StackPush(start);
            vm.StackPush(count);
            vm.StackPush(text);
            vm.Execute(Code(Op.S_SUB), null, null);
            return vm;
        }
        Assert.Equal("c", Sub("abc", -1, 5).PopString());
        Assert.Equal("bc", Sub("abcd", 1, 2).PopString());
        Assert.Equal("ab", Sub("abc", -9, 2).PopString());
        var past = Sub("abc", 3, 1);
        Assert.Equal("", past.PopString());
        Assert.Equal(-1, past.spi);
        Assert.Equal("", Sub(null, 0, 1).PopString());
        Assert.Equal("", Sub("abc", 0, 0).PopString());
        Assert.Equal("istanbul", Text("ISTANBUL", Op.S_TOLOWER));
        Assert.Equal("ABC", Text("abc", Op.S_TOUPPER));
        var vm2 = new VM();
        foreach (var (a, b, op, expected) in new[] { ("hello", "he", Op.S_STARTSWITH, true), ("hello", "lo", Op.S_ENDSWITH, true), ("hello", "lo", Op.S_STARTSWITH, false), ("", "", Op.S_ENDSWITH, true) })
        {
            vm2.StackPush(a);
            vm2.StackPush(b);
            vm2.Execute(Code(op), null, null);
            Assert.Equal(expected, vm2.PopBool());
        }
    }

    [Fact]
    public void ContainerInstructions()
    {
        var vm = new VM();
        var obj = new JsonObject { ["a"] = 1, ["b"] = 2 };
        vm.StackPush("a");
        vm.StackPush(obj);
        vm.Execute(Code(Op.O_HAS), null, null);
        Assert.True(vm.PopBool());
        vm.StackPush("a");
        vm.StackPush(obj);
        vm.StackPush("zz");
        vm.StackPush(obj);
        vm.Execute(Code(Op.O_DEL, Op.O_DEL), null, null);
        Assert.Equal(["b"], obj.Keys);
        obj["c"] = 3;
        vm.StackPush(obj);
        vm.Execute(Code(Op.O_DUP, Op.O_POP, Op.O_KEYS), null, null);
        Assert.Equal(["b", "c"], vm.PopArray()!);

        var list = new List<object?> { 1, 2, 3, 4 };
        vm.StackPush((object?)"x");
        vm.StackPush(list);
        vm.Execute(Code(Op.A_DUP, Op.A_PUSH_V, Op.A_DUP, Op.A_POP_V, Op.A_POP_V), null, null);
        Assert.Equal(4, vm.PopVar());
        Assert.Equal("x", vm.PopVar());
        Assert.Equal([1, 2, 3], list);
        vm.StackPush(1);
        vm.StackPush(2);
        vm.StackPush(list);
        vm.Execute(Code(Op.A_SLICE), null, null);
        Assert.Equal([2, 3], vm.PopArray()!);
        vm.StackPush(0);
        vm.StackPush(1);
        vm.StackPush(list);
        vm.Execute(Code(Op.A_REMOVE_AT), null, null);
        Assert.Equal([2, 3], list);
        vm.StackPush(1);
        vm.StackPush(list);
        vm.StackPush(new List<object?> { "p", "q" });
        vm.Execute(Code(Op.A_INSERT_AT), null, null);
        Assert.Equal([2, "p", "q", 3], list);
        Assert.Equal(-1, vm.spa);
        Assert.Equal(-1, vm.spi);
        vm.StackPush(list);
        vm.Execute(Code(Op.A_NEW, 0, Op.A_POP_V), null, null);
        Assert.Null(vm.PopVar());
    }

    [Fact]
    public void NullFromVarConvertsToEachTypesEmptyValue()
    {
        var vm = Exec(Code(Op.V_NULL, Op.V_TO_B, Op.V_NULL, Op.V_TO_I, Op.V_NULL, Op.V_TO_F, Op.V_NULL, Op.V_TO_S, Op.V_NULL, Op.V_TO_O, Op.V_NULL, Op.V_TO_A));
        Assert.False(vm.PopBool());
        Assert.Equal(0, vm.PopInt());
        Assert.Equal(0f, vm.PopFloat());
        Assert.Equal("", vm.PopString());
        Assert.Empty(vm.PopObject()!);
        Assert.Empty(vm.PopArray()!);
        // A JSON 64-bit integer and double convert like any number.
        Assert.Equal(7, VM.VarToInt(7L));
        Assert.Equal(2, VM.VarToInt(2.5));
        Assert.Equal(0.5f, VM.VarToFloat(0.5));
        Assert.True(VM.VarToBool(3L));
    }

    [Fact]
    public void EqualityLeavesOnlyItsResult()
    {
        var vm = Exec(Code(Op.B_TRUE, Op.B_TRUE, Op.B_EQ, Op.B_TRUE, Op.B_FALSE, Op.B_EQ));
        Assert.False(vm.PopBool());
        Assert.True(vm.PopBool());
        Assert.Equal(-1, vm.spb);
    }

    [Fact]
    public void PoppedReferencesAreCleared()
    {
        var vm = Exec(Code(Op.V_NULL, Op.V_TO_A, Op.A_POP, Op.V_NULL, Op.V_TO_S, Op.S_TO_V, Op.V_POP));
        Assert.All(vm.stack.a!, Assert.Null);
        Assert.All(vm.stack.v!, Assert.Null);
    }

    [Fact]
    public void TypedEvalConvertsTheResult()
    {
        var f = new Function("f", ValueType.Int, []) { op = Code(Op.I_U8, 42) };
        Assert.Equal(42, f.Eval<int>());
        Assert.Equal("42", f.Eval<string>());
        Assert.Equal(42f, f.Eval<float>());
        var s = new Function("s", ValueType.String, []) { op = Code(Op.V_NULL, Op.V_TO_O, Op.O_DUP, Op.O_POP, Op.O_POP, Op.S_CONST, 0), consts = new ValueSet { s = ["x"] } };
        Assert.Equal("x", s.Eval<string>());
        Assert.Throws<ScriptException>(() => s.Eval<int>());
        Assert.Equal(ValueType.Array, VM.TypeOf<List<object?>>());
        Assert.Equal(ValueType.Object, VM.TypeOf<JsonObject>());
        Assert.Equal(ValueType.Var, VM.TypeOf<object>());
        Assert.Equal(ValueType.Void, VM.TypeOf<double>());
    }

    [Fact]
    public void OpcodeNumbersAndLayoutAreTheWireFormat()
    {
        Assert.Equal(33, (int)Op.I_U8);
        Assert.Equal(100, (int)Op.S_PARSE_JSON);
        Assert.Equal(108, (int)Op.AST_MEMBER);
        Assert.Equal(Op.V_LOAD, OpHelper.Op4Type(Op.B_LOAD, ValueType.Var));
        Assert.Equal(Op.A_TO_V, OpHelper.Op4Type(Op.B_TO_V, ValueType.Array));
        Assert.Equal(Op.V_TO_S, OpHelper.Op4Type(Op.V_TO_B, ValueType.String));
        var oneByte = Enumerable.Range(0, 109).Select(k => (Op)k).Where(o => OpHelper.OperandBytes(o) == 1).ToArray();
        Assert.Equal(24, oneByte.Length);
        Assert.All(new[] { Op.I_CONST, Op.F_CONST, Op.S_CONST }, o => Assert.True(OpHelper.IsConstOp(o) && !OpHelper.IsArgOp(o)));
        Assert.True(OpHelper.IsArg2Op(Op.LONG_IF) && OpHelper.IsArg2Op(Op.LONG_JUMP) && !OpHelper.IsArgOp(Op.LONG_JUMP));
        Assert.Equal(0, OpHelper.OperandBytes(Op.RETURN));
    }
}
