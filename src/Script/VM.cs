using System.Globalization;
using System.Runtime.CompilerServices;
using Brimlo.Engine.Content;

namespace Brimlo.Script.KelmorScript;

/// <summary>
/// The stack machine that runs bytecode. It keeps seven stacks of 32 slots, one per value type, so values of
/// different types never mix. Every fault (a full or empty stack, a slot or pool index outside its table, a
/// jump before the code, a null container, a failed conversion, an error of a host body, the instruction
/// budget) ends the evaluation with a <see cref="ScriptException"/>; the machine is not reused afterwards
/// unless <see cref="Run"/> starts it afresh.
/// </summary>
public sealed class VM
{
    /// <summary>Slots of each typed stack.</summary>
    public const int StackSize = 32;
    /// <summary>Instructions one <see cref="Execute"/> may run.</summary>
    public const int MaxInstructions = 2001;
    /// <summary>Deepest nesting of activations (bytecode built by other means can name its own function).</summary>
    public const int MaxCallDepth = 64;
    /// <summary>
    /// Instructions one evaluation may run across all its nested calls: each activation has its own budget
    /// of <see cref="MaxInstructions"/>, so nested loops would otherwise multiply without bound.
    /// </summary>
    public const int MaxTotalInstructions = 1 << 22;
    /// <summary>Longest text a concatenation may build.</summary>
    public const int MaxTextLength = 1 << 24;
    /// <summary>Most elements an array may grow to.</summary>
    public const int MaxArrayLength = 1 << 24;
    /// <summary>
    /// Largest JSON text (roughly, in characters) one JsonStringify may write. Containers can share their
    /// parts, so a few instructions can build a value whose text would be far too large to write.
    /// </summary>
    public const int MaxJsonLength = 1 << 24;
    /// <summary>
    /// Text characters and container elements the operations of one evaluation may make, copy, compare or walk.
    /// An instruction on a long text or a large array costs time and memory in proportion to its size, so the
    /// instruction allowance alone would let a few thousand such instructions run for many minutes or fill the
    /// memory with arrays of millions of elements.
    /// </summary>
    public const long MaxWork = 1L << 26;

    public const string HaltMessage = "script failed to halt";
    public const string InvokeMessage = "Failed to invoke KelmorScrip function: ";

    private const int CachedFramesPerDepth = 4;

    /// <summary>The seven typed stacks, 32 slots each.</summary>
    public readonly ValueSet stack;
    /// <summary>The locals of the running activation, or none.</summary>
    public ValueSet? locals;
    /// <summary>Index of the top value of each stack; -1 when it is empty.</summary>
    public int spb = -1, spi = -1, spf = -1, sps = -1, spo = -1, spa = -1, spv = -1;

    private readonly bool[] sb;
    private readonly int[] si;
    private readonly float[] sf;
    private readonly string?[] ss;
    private readonly JsonObject?[] so;
    private readonly List<object?>?[] sa;
    private readonly object?[] sv;

    private int depth;
    private int totalLeft = MaxTotalInstructions;
    private long workLeft = MaxWork;
    // Locals of finished activations, kept per call depth for reuse: activations nest, so a set at depth d is
    // free again once the call at depth d has returned.
    private ValueSet?[]? frameCache;
    private byte[]? frameTurn;

    private static readonly object boxedTrue = true, boxedFalse = false;
    private static readonly byte[][] single = CreateSingles();

    /// <summary>A machine with empty stacks, and locals made from the counters when they are given.</summary>
    public VM(int[]? localCounts = null)
    {
        stack = new ValueSet(StackSize, StackSize, StackSize, StackSize, StackSize, StackSize, StackSize);
        sb = stack.b!; si = stack.i!; sf = stack.f!; ss = stack.s!; so = stack.o!; sa = stack.a!; sv = stack.v!;
        if (localCounts != null) locals = new ValueSet(localCounts);
    }

    private static byte[][] CreateSingles()
    {
        var result = new byte[256][];
        for (var k = 0; k < 256; k++) result[k] = [(byte)k];
        return result;
    }

    // ------------------------------------------------------------------------------------------ host operations

    public void StackPush(bool value) { var p = spb + 1; if ((uint)p >= (uint)sb.Length) throw Overflow(ValueType.Bool); sb[p] = value; spb = p; }
    public void StackPush(int value) { var p = spi + 1; if ((uint)p >= (uint)si.Length) throw Overflow(ValueType.Int); si[p] = value; spi = p; }
    public void StackPush(float value) { var p = spf + 1; if ((uint)p >= (uint)sf.Length) throw Overflow(ValueType.Float); sf[p] = value; spf = p; }
    public void StackPush(string? value) { var p = sps + 1; if ((uint)p >= (uint)ss.Length) throw Overflow(ValueType.String); ss[p] = value; sps = p; }
    public void StackPush(JsonObject? value) { var p = spo + 1; if ((uint)p >= (uint)so.Length) throw Overflow(ValueType.Object); so[p] = value; spo = p; }
    public void StackPush(List<object?>? value) { var p = spa + 1; if ((uint)p >= (uint)sa.Length) throw Overflow(ValueType.Array); sa[p] = value; spa = p; }
    public void StackPush(object? value) { var p = spv + 1; if ((uint)p >= (uint)sv.Length) throw Overflow(ValueType.Var); sv[p] = value; spv = p; }

    public bool PopBool() { var p = spb; if (p < 0) throw Underflow(ValueType.Bool); spb = p - 1; return sb[p]; }
    public int PopInt() { var p = spi; if (p < 0) throw Underflow(ValueType.Int); spi = p - 1; return si[p]; }
    public float PopFloat() { var p = spf; if (p < 0) throw Underflow(ValueType.Float); spf = p - 1; return sf[p]; }
    public string? PopString() { var p = sps; if (p < 0) throw Underflow(ValueType.String); sps = p - 1; var x = ss[p]; ss[p] = null; return x; }
    public JsonObject? PopObject() { var p = spo; if (p < 0) throw Underflow(ValueType.Object); spo = p - 1; var x = so[p]; so[p] = null; return x; }
    public List<object?>? PopArray() { var p = spa; if (p < 0) throw Underflow(ValueType.Array); spa = p - 1; var x = sa[p]; sa[p] = null; return x; }
    public object? PopVar() { var p = spv; if (p < 0) throw Underflow(ValueType.Var); spv = p - 1; var x = sv[p]; sv[p] = null; return x; }

    /// <summary>Pops and drops one value of the type (nothing for <see cref="ValueType.Void"/>).</summary>
    public void StackPop(ValueType type)
    {
        switch (type)
        {
            case ValueType.Void: break;
            case ValueType.Bool: PopBool(); break;
            case ValueType.Int: PopInt(); break;
            case ValueType.Float: PopFloat(); break;
            case ValueType.String: PopString(); break;
            case ValueType.Object: PopObject(); break;
            case ValueType.Array: PopArray(); break;
            case ValueType.Var: PopVar(); break;
            default: throw new ScriptException("Bad value type " + ValueTypes.Name(type));
        }
    }

    /// <summary>
    /// For <see cref="ValueType.Bool"/>, <see cref="ValueType.Int"/>, <see cref="ValueType.Float"/> and
    /// <see cref="ValueType.String"/>: pops the value and converts it to T with the general value conversion
    /// (null gives T's default). For any other type: T's default, popping nothing.
    /// </summary>
    public T? StackPopAs<T>(ValueType type)
    {
        object? value;
        switch (type)
        {
            case ValueType.Bool: value = PopBool(); break;
            case ValueType.Int: value = PopInt(); break;
            case ValueType.Float: value = PopFloat(); break;
            case ValueType.String: value = PopString(); break;
            default: return default;
        }
        return ConvertTo<T>(value);
    }

    internal static T? ConvertTo<T>(object? value)
    {
        if (value == null) return default;
        if (value is T t) return t;
        var target = Nullable.GetUnderlyingType(typeof(T)) ?? typeof(T);
        try { return (T)System.Convert.ChangeType(value, target, CultureInfo.CurrentCulture); }
        catch (Exception e) when (e is InvalidCastException or FormatException or OverflowException)
        {
            throw new ScriptException(e.Message, e);
        }
    }

    /// <summary>The value type of a native type; <see cref="ValueType.Void"/> for anything else.</summary>
    public static ValueType TypeOf<T>()
    {
        var t = typeof(T);
        if (t == typeof(bool)) return ValueType.Bool;
        if (t == typeof(int)) return ValueType.Int;
        if (t == typeof(float)) return ValueType.Float;
        if (t == typeof(string)) return ValueType.String;
        if (t == typeof(JsonObject)) return ValueType.Object;
        if (t == typeof(List<object?>)) return ValueType.Array;
        if (t == typeof(object)) return ValueType.Var;
        return ValueType.Void;
    }

    /// <summary>
    /// Runs a function without arguments on this machine, starting from empty stacks and fresh locals that
    /// the machine keeps for the next run, so a warm run allocates only what the script itself creates.
    /// The result, and whatever the last statement of a module left, stays on the stacks.
    /// </summary>
    public void Run(Function function)
    {
        ArgumentNullException.ThrowIfNull(function);
        Reset();
        locals = AcquireLocals(function.localCounts);
        Execute(function.op, function.consts, function.functions);
    }

    private void Reset()
    {
        ResetStacks();
        workLeft = MaxWork;
    }

    /// <summary>Empty stacks and a fresh instruction allowance; the work allowance carries on (a compile's folds share it).</summary>
    internal void ResetStacks()
    {
        spb = spi = spf = sps = spo = spa = spv = -1;
        System.Array.Clear(ss); System.Array.Clear(so); System.Array.Clear(sa); System.Array.Clear(sv);
        depth = 0;
        totalLeft = MaxTotalInstructions;
    }

    // ------------------------------------------------------------------------------------------------ calls

    /// <summary>
    /// Runs one activation of a function: fresh locals from its counters, the arguments moved from the stacks
    /// (for each type, the parameters of that type take the values of that type in push order), then its
    /// native body or its code. The result, if any, is left on its type's stack.
    /// </summary>
    public void Call(Function function)
    {
        if (function == null) throw new ScriptException("Call of a missing function");
        if (depth >= MaxCallDepth) throw new ScriptException("Call depth limit exceeded");
        var kept = locals;
        depth++;
        try
        {
            var fresh = AcquireLocals(function.localCounts);
            MoveArguments(function, fresh);
            locals = fresh;
            if (function.execute != null)
            {
                try { function.execute(function, this); }
                catch (Exception e) when (e is not ScriptException) { throw new ScriptException(e.Message, e); }
            }
            else if (function.op == null) throw new ScriptException(InvokeMessage + function.name);
            else Execute(function.op, function.consts, function.functions);
        }
        finally
        {
            locals = kept;
            depth--;
        }
    }

    private ValueSet? AcquireLocals(int[]? counts)
    {
        if (counts == null) return null;
        frameCache ??= new ValueSet?[(MaxCallDepth + 1) * CachedFramesPerDepth];
        var start = depth * CachedFramesPerDepth;
        for (var k = start; k < start + CachedFramesPerDepth; k++)
        {
            var cached = frameCache[k];
            if (cached != null && cached.HasSizes(counts)) { cached.Clear(); return cached; }
        }
        var any = false;
        foreach (var c in counts) if (c > 0) { any = true; break; }
        if (!any) return null;
        frameTurn ??= new byte[MaxCallDepth + 1];
        var set = new ValueSet(counts);
        frameCache[start + frameTurn[depth]++ % CachedFramesPerDepth] = set;
        return set;
    }

    private void MoveArguments(Function function, ValueSet? fresh)
    {
        var args = function.arguments;
        if (args == null || args.Length == 0) return;
        var plan = function.ArgumentPlan();
        var count = plan.counts;
        foreach (var t in plan.types)
            if (count[(int)t] > Top(t) + 1) throw Underflow(t);
        var slots = plan.slots;
        for (var j = 0; j < args.Length; j++)
        {
            var t = args[j];
            var slot = slots[j];
            var from = Top(t) - count[(int)t] + 1 + slot;
            if (slot >= SlotCount(fresh, t)) throw new ScriptException($"Function '{function.name}' has fewer {ValueTypes.Name(t)} locals than parameters");
            switch (t)
            {
                case ValueType.Bool: fresh!.b![slot] = sb[from]; break;
                case ValueType.Int: fresh!.i![slot] = si[from]; break;
                case ValueType.Float: fresh!.f![slot] = sf[from]; break;
                case ValueType.String: fresh!.s![slot] = ss[from]; break;
                case ValueType.Object: fresh!.o![slot] = so[from]; break;
                case ValueType.Array: fresh!.a![slot] = sa[from]; break;
                default: fresh!.v![slot] = sv[from]; break;
            }
        }
        foreach (var t in plan.types) Drop(t, count[(int)t]);
    }

    /// <summary>Pops n values of a type at once, clearing the slots of references.</summary>
    private void Drop(ValueType type, int n)
    {
        switch (type)
        {
            case ValueType.Bool: spb -= n; break;
            case ValueType.Int: spi -= n; break;
            case ValueType.Float: spf -= n; break;
            case ValueType.String: System.Array.Clear(ss, sps - n + 1, n); sps -= n; break;
            case ValueType.Object: System.Array.Clear(so, spo - n + 1, n); spo -= n; break;
            case ValueType.Array: System.Array.Clear(sa, spa - n + 1, n); spa -= n; break;
            default: System.Array.Clear(sv, spv - n + 1, n); spv -= n; break;
        }
    }

    private static int SlotCount(ValueSet? set, ValueType type) => set == null ? 0 : type switch
    {
        ValueType.Bool => set.b?.Length ?? 0,
        ValueType.Int => set.i?.Length ?? 0,
        ValueType.Float => set.f?.Length ?? 0,
        ValueType.String => set.s?.Length ?? 0,
        ValueType.Object => set.o?.Length ?? 0,
        ValueType.Array => set.a?.Length ?? 0,
        _ => set.v?.Length ?? 0,
    };

    private int Top(ValueType type) => type switch
    {
        ValueType.Bool => spb,
        ValueType.Int => spi,
        ValueType.Float => spf,
        ValueType.String => sps,
        ValueType.Object => spo,
        ValueType.Array => spa,
        _ => spv,
    };

    // -------------------------------------------------------------------------------------------- execution

    /// <summary>Runs code from its first byte with the given pools and call pool.</summary>
    public void Execute(byte[]? code, ValueSet? consts, Function[]? functions)
    {
        if (code == null || code.Length == 0) return;
        try { Run(code, consts, functions); }
        catch (Exception e) when (e is not ScriptException) { throw new ScriptException(e.Message, e); }
    }

    /// <summary>Runs one opcode without operands as a one-instruction program (the constant folder's step).</summary>
    internal void ExecuteSingle(Op op)
    {
        totalLeft = MaxTotalInstructions;
        Execute(single[(byte)op], null, null);
    }

    private void Run(byte[] code, ValueSet? consts, Function[]? functions)
    {
        var lc = locals;
        bool[]? lb = lc?.b; int[]? li = lc?.i; float[]? lf = lc?.f; string?[]? ls = lc?.s;
        JsonObject?[]? lo = lc?.o; List<object?>?[]? la = lc?.a; object?[]? lv = lc?.v;
        var len = code.Length;
        int pc = 0, count = 0, synced = 0;
        var budget = Math.Min(MaxInstructions, totalLeft);
        // No try/finally here: it would keep the loop's state out of registers. A failure ends the evaluation,
        // so only the normal ends (RETURN and the end of the code) charge the instructions to the evaluation.
        while (pc < len)
        {
            if (count >= budget) throw new ScriptException(HaltMessage);
            count++;
            var p = pc;
            pc = p + 1;
            switch ((Op)code[p])
            {
                case Op.B_NOT: { ref var a = ref TopB(); a = !a; break; }
                case Op.B_AND: { var b = PopBool(); ref var a = ref TopB(); a &= b; break; }
                case Op.B_OR: { var b = PopBool(); ref var a = ref TopB(); a |= b; break; }
                case Op.B_XOR: { var b = PopBool(); ref var a = ref TopB(); a ^= b; break; }
                case Op.I_MUL: { var b = PopInt(); ref var a = ref TopI(); a = unchecked(a * b); break; }
                case Op.I_DIV: { var b = PopInt(); ref var a = ref TopI(); a = IntDivide(a, b); break; }
                case Op.I_ADD: { var b = PopInt(); ref var a = ref TopI(); a = unchecked(a + b); break; }
                case Op.I_SUB: { var b = PopInt(); ref var a = ref TopI(); a = unchecked(a - b); break; }
                case Op.I_NEG: { ref var a = ref TopI(); a = unchecked(-a); break; }
                case Op.F_MUL: { var b = PopFloat(); ref var a = ref TopF(); a *= b; break; }
                case Op.F_DIV: { var b = PopFloat(); ref var a = ref TopF(); a /= b; break; }
                case Op.F_ADD: { var b = PopFloat(); ref var a = ref TopF(); a += b; break; }
                case Op.F_SUB: { var b = PopFloat(); ref var a = ref TopF(); a -= b; break; }
                case Op.F_NEG: { ref var a = ref TopF(); a = -a; break; }
                case Op.S_ADD: { var b = PopString(); ref var a = ref TopS(); a = Concat(a, b); Work(a.Length); break; }
                case Op.B_EQ: { var b = PopBool(); ref var a = ref TopB(); a = a == b; break; }
                case Op.I_EQ: { var b = PopInt(); var a = PopInt(); StackPush(a == b); break; }
                case Op.I_LT: { var b = PopInt(); var a = PopInt(); StackPush(a < b); break; }
                case Op.I_GT: { var b = PopInt(); var a = PopInt(); StackPush(a > b); break; }
                case Op.F_EQ: { var b = PopFloat(); var a = PopFloat(); StackPush(a == b); break; }
                case Op.F_LT: { var b = PopFloat(); var a = PopFloat(); StackPush(a < b); break; }
                case Op.F_GT: { var b = PopFloat(); var a = PopFloat(); StackPush(a > b); break; }
                case Op.S_EQ: { var b = PopString(); var a = PopString(); if (a?.Length == b?.Length) Work(a?.Length ?? 0); StackPush(string.Equals(a, b)); break; }
                case Op.S_LEN: { var a = PopString(); StackPush(a?.Length ?? 0); break; }
                case Op.S_SUB: { var n = PopInt(); var start = PopInt(); ref var a = ref TopS(); a = SubText(a, start, n); Work(a.Length); break; }
                case Op.S_TOLOWER: { ref var a = ref TopS(); Work(NotNull(a).Length); a = a!.ToLowerInvariant(); break; }
                case Op.S_TOUPPER: { ref var a = ref TopS(); Work(NotNull(a).Length); a = a!.ToUpperInvariant(); break; }
                case Op.S_STARTSWITH: { var b = NotNull(PopString()); var a = NotNull(PopString()); Work(a.Length + b.Length); StackPush(a.StartsWith(b, StringComparison.CurrentCulture)); break; }
                case Op.S_ENDSWITH: { var b = NotNull(PopString()); var a = NotNull(PopString()); Work(a.Length + b.Length); StackPush(a.EndsWith(b, StringComparison.CurrentCulture)); break; }
                case Op.B_TRUE: StackPush(true); break;
                case Op.B_FALSE: StackPush(false); break;
                case Op.V_NULL: StackPush((object?)null); break;
                case Op.I_U8: StackPush(Arg(code, p)); pc = p + 2; break;
                case Op.I_CONST: StackPush(PoolEntry(consts?.i, Arg(code, p), ValueType.Int)); pc = p + 2; break;
                case Op.F_CONST: StackPush(PoolEntry(consts?.f, Arg(code, p), ValueType.Float)); pc = p + 2; break;
                case Op.S_CONST: StackPush(PoolEntry(consts?.s, Arg(code, p), ValueType.String)); pc = p + 2; break;
                case Op.CALL:
                {
                    var k = Arg(code, p);
                    if (functions == null || k >= functions.Length) throw new ScriptException($"Call pool index {k} out of range");
                    totalLeft -= count - synced;
                    synced = count;
                    Call(functions[k]);
                    budget = Math.Min(MaxInstructions, count + totalLeft);
                    pc = p + 2;
                    break;
                }
                case Op.RETURN: totalLeft -= count - synced; return;
                case Op.IF: { var n = Arg(code, p); pc = PopBool() ? p + 2 : p + n + 3; break; }
                case Op.ELSE: pc = p + Arg(code, p) + 3; break;
                case Op.CONTINUE: pc = Jump(p - Arg(code, p) - 5); break;
                case Op.LONG_IF: { var n = Arg2(code, p); pc = PopBool() ? p + 3 : Jump(p + n + 3); break; }
                case Op.LONG_JUMP: pc = Jump(p + Arg2(code, p) + 3); break;

                case Op.B_LOAD: StackPush(Slot(lb, Arg(code, p), ValueType.Bool)); pc = p + 2; break;
                case Op.I_LOAD: StackPush(Slot(li, Arg(code, p), ValueType.Int)); pc = p + 2; break;
                case Op.F_LOAD: StackPush(Slot(lf, Arg(code, p), ValueType.Float)); pc = p + 2; break;
                case Op.S_LOAD: StackPush(Slot(ls, Arg(code, p), ValueType.String)); pc = p + 2; break;
                case Op.O_LOAD: StackPush(Slot(lo, Arg(code, p), ValueType.Object)); pc = p + 2; break;
                case Op.A_LOAD: StackPush(Slot(la, Arg(code, p), ValueType.Array)); pc = p + 2; break;
                case Op.V_LOAD: StackPush(Slot(lv, Arg(code, p), ValueType.Var)); pc = p + 2; break;
                case Op.B_STORE: Slot(lb, Arg(code, p), ValueType.Bool) = PopBool(); pc = p + 2; break;
                case Op.I_STORE: Slot(li, Arg(code, p), ValueType.Int) = PopInt(); pc = p + 2; break;
                case Op.F_STORE: Slot(lf, Arg(code, p), ValueType.Float) = PopFloat(); pc = p + 2; break;
                case Op.S_STORE: Slot(ls, Arg(code, p), ValueType.String) = PopString(); pc = p + 2; break;
                case Op.O_STORE: Slot(lo, Arg(code, p), ValueType.Object) = PopObject(); pc = p + 2; break;
                case Op.A_STORE: Slot(la, Arg(code, p), ValueType.Array) = PopArray(); pc = p + 2; break;
                case Op.V_STORE: Slot(lv, Arg(code, p), ValueType.Var) = PopVar(); pc = p + 2; break;

                case Op.B_POP: PopBool(); break;
                case Op.I_POP: PopInt(); break;
                case Op.F_POP: PopFloat(); break;
                case Op.S_POP: PopString(); break;
                case Op.O_POP: PopObject(); break;
                case Op.A_POP: PopArray(); break;
                case Op.V_POP: PopVar(); break;
                case Op.B_DUP: StackPush(TopB()); break;
                case Op.I_DUP: StackPush(TopI()); break;
                case Op.F_DUP: StackPush(TopF()); break;
                case Op.S_DUP: StackPush(TopS()); break;
                case Op.O_DUP: StackPush(TopO()); break;
                case Op.A_DUP: StackPush(TopA()); break;
                case Op.V_DUP: { var p2 = spv; if (p2 < 0) throw Underflow(ValueType.Var); StackPush(sv[p2]); break; }

                // A bool or number converted to var and straight back to a scalar type is converted directly, so
                // numeric conversions box nothing; both instructions still count against the budget, and the var
                // stack must have the room the boxed value would have taken.
                case Op.B_TO_V:
                {
                    var x = PopBool();
                    if (count < budget && pc < len && IsScalarFromVar(code[pc])) { RoomOnVarStack(); count++; PushConverted(x ? 1 : 0, x, (Op)code[pc]); pc++; }
                    else StackPush(x ? boxedTrue : boxedFalse);
                    break;
                }
                case Op.I_TO_V:
                {
                    var x = PopInt();
                    if (count < budget && pc < len && IsScalarFromVar(code[pc])) { RoomOnVarStack(); count++; PushConverted(x, (Op)code[pc]); pc++; }
                    else StackPush((object)x);
                    break;
                }
                case Op.F_TO_V:
                {
                    var x = PopFloat();
                    if (count < budget && pc < len && IsScalarFromVar(code[pc])) { RoomOnVarStack(); count++; PushConverted(x, (Op)code[pc]); pc++; }
                    else StackPush((object)x);
                    break;
                }
                case Op.S_TO_V: StackPush((object?)PopString()); break;
                case Op.O_TO_V: StackPush((object?)PopObject()); break;
                case Op.A_TO_V: StackPush((object?)PopArray()); break;
                case Op.V_TO_B: StackPush(VarToBool(WorkOn(PopVar()))); break;
                case Op.V_TO_I: StackPush(VarToInt(WorkOn(PopVar()))); break;
                case Op.V_TO_F: StackPush(VarToFloat(WorkOn(PopVar()))); break;
                case Op.V_TO_S: StackPush(VarToString(PopVar())); break;
                case Op.V_TO_O: StackPush(PopVar() as JsonObject ?? new JsonObject()); break;
                case Op.V_TO_A: StackPush(PopVar() as List<object?> ?? new List<object?>()); break;

                case Op.O_NEW: NewObject(Arg(code, p)); pc = p + 2; break;
                case Op.O_GET: { var o = NotNull(PopObject()); var key = Key(PopString()); StackPush(o.Get(key)); break; }
                case Op.O_SET: { var o = NotNull(PopObject()); var key = Key(PopString()); o[key] = PopVar(); break; }
                case Op.O_HAS: { var o = NotNull(PopObject()); var key = Key(PopString()); StackPush(o.ContainsKey(key)); break; }
                case Op.O_DEL: { var o = NotNull(PopObject()); var key = Key(PopString()); Work(o.Count); o.Remove(key); break; }
                case Op.O_KEYS:
                {
                    var o = NotNull(PopObject());
                    Work(o.Count);
                    var keys = new List<object?>(o.Count);
                    foreach (var member in o) keys.Add(member.Key);
                    StackPush(keys);
                    break;
                }
                case Op.A_NEW: NewArray(Arg(code, p)); pc = p + 2; break;
                case Op.A_LEN: StackPush(NotNull(PopArray()).Count); break;
                case Op.A_GET:
                {
                    var a = NotNull(PopArray());
                    var index = PopInt();
                    StackPush((uint)index < (uint)a.Count ? a[index] : null);
                    break;
                }
                case Op.A_SET:
                {
                    var a = NotNull(PopArray());
                    var index = PopInt();
                    var value = PopVar();
                    if (index >= a.Count)
                    {
                        if (index >= MaxArrayLength) throw TooLong();
                        Work(index + 1 - a.Count);
                        while (a.Count <= index) a.Add(null);
                    }
                    if (index >= 0) a[index] = value;
                    break;
                }
                case Op.A_PUSH_V:
                {
                    var a = NotNull(PopArray());
                    var value = PopVar();
                    if (a.Count >= MaxArrayLength) throw TooLong();
                    a.Add(value);
                    break;
                }
                case Op.A_POP_V:
                {
                    var a = NotNull(PopArray());
                    if (a.Count == 0) StackPush((object?)null);
                    else { var last = a[^1]; a.RemoveAt(a.Count - 1); StackPush(last); }
                    break;
                }
                case Op.A_SLICE:
                {
                    var n = PopInt();
                    var start = PopInt();
                    ref var a = ref TopA();
                    var list = NotNull(a);
                    CheckRange(list, start, n);
                    Work(n);
                    a = list.GetRange(start, n);
                    break;
                }
                case Op.A_REMOVE_AT:
                {
                    var a = NotNull(PopArray());
                    var n = PopInt();
                    var start = PopInt();
                    CheckRange(a, start, n);
                    Work(a.Count - start);
                    a.RemoveRange(start, n);
                    break;
                }
                case Op.A_INSERT_AT:
                {
                    var source = NotNull(PopArray());
                    var target = NotNull(PopArray());
                    var index = PopInt();
                    if ((uint)index > (uint)target.Count) throw new ScriptException($"Array index {index} out of range");
                    if ((long)target.Count + source.Count > MaxArrayLength) throw TooLong();
                    Work(target.Count + source.Count);
                    target.InsertRange(index, source);
                    break;
                }
                case Op.V_TO_JSON: StackPush(ToJson(PopVar())); break;
                case Op.S_PARSE_JSON: { var text = PopString(); Work(text?.Length ?? 0); StackPush(text == null ? null : Json.Parse(text)); break; }
                default: break; // a byte that names no instruction does nothing
            }
        }
        totalLeft -= count - synced;
    }

    // ---------------------------------------------------------------------------------------------- helpers

    private ref bool TopB() { var p = spb; if (p < 0) throw Underflow(ValueType.Bool); return ref sb[p]; }
    private ref int TopI() { var p = spi; if (p < 0) throw Underflow(ValueType.Int); return ref si[p]; }
    private ref float TopF() { var p = spf; if (p < 0) throw Underflow(ValueType.Float); return ref sf[p]; }
    private ref string? TopS() { var p = sps; if (p < 0) throw Underflow(ValueType.String); return ref ss[p]; }
    private ref JsonObject? TopO() { var p = spo; if (p < 0) throw Underflow(ValueType.Object); return ref so[p]; }
    private ref List<object?>? TopA() { var p = spa; if (p < 0) throw Underflow(ValueType.Array); return ref sa[p]; }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static int Arg(byte[] code, int p)
    {
        var k = p + 1;
        if ((uint)k >= (uint)code.Length) throw Truncated(p);
        return code[k];
    }

    private static int Arg2(byte[] code, int p)
    {
        if (p + 2 >= code.Length) throw Truncated(p);
        return code[p + 1] + 256 * (sbyte)code[p + 2];
    }

    private static int Jump(int target) => target >= 0 ? target : throw new ScriptException("Jump before the start of the code");

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static ref T Slot<T>(T[]? slots, int k, ValueType type)
    {
        if (slots == null || (uint)k >= (uint)slots.Length) throw BadSlot(k, type);
        return ref slots[k];
    }

    private static T PoolEntry<T>(T[]? pool, int k, ValueType type)
    {
        if (pool == null || (uint)k >= (uint)pool.Length) throw new ScriptException($"Constant {k} out of range of the {ValueTypes.Name(type)} pool");
        return pool[k];
    }

    private static int IntDivide(int a, int b)
    {
        if (b == 0) return 0;
        if (b == -1) return unchecked(-a);
        return a / b;
    }

    private static string Concat(string? a, string? b)
    {
        if ((long)(a?.Length ?? 0) + (b?.Length ?? 0) > MaxTextLength) throw new ScriptException("Text too long");
        return string.Concat(a, b);
    }

    private static string SubText(string? text, int start, int count)
    {
        if (text == null || start >= text.Length || count <= 0) return "";
        if (start < 0) start = Math.Max(0, text.Length + start);
        count = Math.Min(count, text.Length - start);
        return text.Substring(start, count);
    }

    private string ToJson(object? value)
    {
        long left = MaxJsonLength;
        MeasureJson(value, ref left, 0);
        Work(MaxJsonLength - left);
        return Json.Write(value);
    }

    /// <summary>Takes an operation's size (characters or elements it copies, compares or walks) off the evaluation's allowance.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void Work(long units)
    {
        if ((workLeft -= units) < 0) throw new ScriptException(HaltMessage);
    }

    /// <summary>A var about to be read as a number or a flag: a text is read character by character.</summary>
    private object? WorkOn(object? value)
    {
        if (value is string text) Work(text.Length);
        return value;
    }

    // Takes the rough length of a value's JSON text off the allowance, stopping as soon as it runs out. Past
    // the writer's depth limit the walk stops and leaves the writer to report it (a value that holds itself).
    private static void MeasureJson(object? value, ref long left, int depth)
    {
        if (depth > Json.MaxDepth) return;
        switch (value)
        {
            case string s: left -= s.Length + 2; break;
            case JsonObject o:
                left -= 2;
                foreach (var member in o)
                {
                    left -= member.Key.Length + 4;
                    if (left < 0) break;
                    MeasureJson(member.Value, ref left, depth + 1);
                }
                break;
            case System.Collections.IDictionary map:
                left -= 2;
                foreach (System.Collections.DictionaryEntry member in map)
                {
                    left -= (member.Key as string)?.Length + 4 ?? 4;
                    if (left < 0) break;
                    MeasureJson(member.Value, ref left, depth + 1);
                }
                break;
            case System.Collections.IEnumerable items:
                left -= 2;
                foreach (var item in items)
                {
                    left -= 1;
                    if (left < 0) break;
                    MeasureJson(item, ref left, depth + 1);
                }
                break;
            default: left -= 8; break;
        }
        if (left < 0) throw new ScriptException($"JSON text longer than {MaxJsonLength} characters");
    }

    private static void CheckRange(List<object?> list, int start, int count)
    {
        if (start < 0 || count < 0 || (long)start + count > list.Count)
            throw new ScriptException($"Array range {start}, {count} out of range of {list.Count} elements");
    }

    private void NewObject(int n)
    {
        if (n > sps + 1) throw Underflow(ValueType.String);
        if (n > spv + 1) throw Underflow(ValueType.Var);
        var obj = new JsonObject(n);
        int keyBase = sps - n + 1, valueBase = spv - n + 1;
        for (var k = 0; k < n; k++)
        {
            var key = Key(ss[keyBase + k]);
            if (obj.ContainsKey(key)) throw new ScriptException($"Duplicate key '{key}' in object literal");
            obj.Add(key, sv[valueBase + k]);
        }
        System.Array.Clear(ss, keyBase, n);
        System.Array.Clear(sv, valueBase, n);
        sps -= n;
        spv -= n;
        StackPush(obj);
    }

    private void NewArray(int n)
    {
        if (n > spv + 1) throw Underflow(ValueType.Var);
        var list = new List<object?>(n);
        var valueBase = spv - n + 1;
        for (var k = 0; k < n; k++) list.Add(sv[valueBase + k]);
        System.Array.Clear(sv, valueBase, n);
        spv -= n;
        StackPush(list);
    }

    private static string NotNull(string? text) => text ?? throw new ScriptException("TypeError: the text is null");
    private static JsonObject NotNull(JsonObject? obj) => obj ?? throw new ScriptException("TypeError: the object is null");
    private static List<object?> NotNull(List<object?>? array) => array ?? throw new ScriptException("TypeError: the array is null");
    private static string Key(string? key) => key ?? throw new ScriptException("TypeError: the key is null");

    // ------------------------------------------------------------------------------ conversions from var

    private void RoomOnVarStack()
    {
        if (spv + 1 >= sv.Length) throw Overflow(ValueType.Var);
    }

    private static bool IsScalarFromVar(byte code) => code is >= (byte)Op.V_TO_B and <= (byte)Op.V_TO_S;

    // The results of V_TO_B, V_TO_I, V_TO_F and V_TO_S on a boxed bool, int or float, without the box.
    private void PushConverted(int number, bool flag, Op to)
    {
        switch (to)
        {
            case Op.V_TO_B: StackPush(flag); break;
            case Op.V_TO_I: StackPush(number); break;
            case Op.V_TO_F: StackPush((float)number); break;
            default: StackPush(System.Convert.ToString(flag, CultureInfo.CurrentCulture)); break;
        }
    }

    private void PushConverted(int x, Op to)
    {
        switch (to)
        {
            case Op.V_TO_B: StackPush(x != 0); break;
            case Op.V_TO_I: StackPush(x); break;
            case Op.V_TO_F: StackPush((float)x); break;
            default: StackPush(x.ToString(CultureInfo.CurrentCulture)); break;
        }
    }

    private void PushConverted(float x, Op to)
    {
        switch (to)
        {
            case Op.V_TO_B: StackPush(x != 0); break;
            case Op.V_TO_I: StackPush(System.Convert.ToInt32(x)); break;
            case Op.V_TO_F: StackPush(x); break;
            default: StackPush(x.ToString(CultureInfo.CurrentCulture)); break;
        }
    }

    /// <summary>Var to bool: null is false; numbers are true when not zero; texts read "True" or "False".</summary>
    public static bool VarToBool(object? value) => value switch
    {
        null => false,
        bool b => b,
        JsonObject or List<object?> => throw CannotConvert(value, ValueType.Bool),
        _ => System.Convert.ToBoolean(value, CultureInfo.CurrentCulture),
    };

    /// <summary>Var to int: null is 0; numbers round to the nearest (halves to even) and must fit; texts read as integers.</summary>
    public static int VarToInt(object? value) => value switch
    {
        null => 0,
        int i => i,
        JsonObject or List<object?> => throw CannotConvert(value, ValueType.Int),
        _ => System.Convert.ToInt32(value, CultureInfo.CurrentCulture),
    };

    /// <summary>Var to float: null is 0; numbers are converted; texts read as decimal numbers.</summary>
    public static float VarToFloat(object? value) => value switch
    {
        null => 0f,
        float f => f,
        JsonObject or List<object?> => throw CannotConvert(value, ValueType.Float),
        _ => System.Convert.ToSingle(value, CultureInfo.CurrentCulture),
    };

    /// <summary>Var to text: null is the empty text; containers give their type name.</summary>
    public static string VarToString(object? value) => value switch
    {
        null => "",
        string s => s,
        JsonObject or List<object?> => value.GetType().ToString(),
        _ => System.Convert.ToString(value, CultureInfo.CurrentCulture) ?? "",
    };

    private static ScriptException CannotConvert(object value, ValueType target) =>
        new($"Can't convert {(value is JsonObject ? "an object" : "an array")} to {ValueTypes.Name(target)}");

    // ------------------------------------------------------------------------------------------- faults

    private static ScriptException Overflow(ValueType type) => new($"Stack overflow on the {ValueTypes.Name(type)} stack ({StackSize} slots)");
    private static ScriptException Underflow(ValueType type) => new($"Stack underflow on the {ValueTypes.Name(type)} stack");
    private static ScriptException BadSlot(int k, ValueType type) => new($"Local {ValueTypes.Name(type)} slot {k} out of range");
    private static ScriptException Truncated(int p) => new($"Instruction at {p} is missing its operand");
    private static ScriptException TooLong() => new("Array too long");
}
