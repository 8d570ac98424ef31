using System.Collections.Immutable;
using Corrin.OpTableGeneration;
using Corrin.Transform;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;
using Microsoft.CodeAnalysis.Text;

namespace Corrin.Tests.Internals;

/// <summary>The op table generator: what it writes from a table, and the faults that fail the build.</summary>
public class OpTableGeneratorTests
{
    private const string Loop = """
        [loop]
        class Loop
        {
            int Run()
            {
                while (true)
                {
                    {trace}
                    switch (i.Op)
                    {
                        {cases}
                    }
                }
            }

            {handlers}
        }

        """;

    private const string Ops = """
        [ops]
        Nop nop "nothing"
            // nothing to do
        AddI4 add.i4 A:slot B:slot C:slot Add/I4 "R(A) := R(B) + R(C)"
            R(A).I = R(B).I + R(C).I;
        AddR8Mul add.r8.mul A:slot B:slot C:slot K:slot Add/R8Mul "R(A) := R(B) + R(C) * R(K)"
            R(A).D = R(B).D + R(C).D * R(K).D;
        Br br K:target "goto K"
            pc = (int)i.K; continue;
        Ret ret A:slot "return R(A)"
            f = R(A);
            goto case Op.RetVoid;
        RetVoid ret.void "return"
            var depth = ctx.Depth;
            return depth;
        RetI4 ret.i4 A:slot "return R(A).i4"
            same as Ret
        Box box A:slot B:slot R:ref cold "R(A) := box R(B)"
            R(A).O = Values.Box(ref R(B), (CorrinType)i.R!);
        """;

    private static GeneratedTable Generate(string ops, bool trace = false) => OpTableGenerator.Generate(Loop + ops, trace);

    private static string LoopSource(GeneratedTable t) => t.Sources.Single(s => s.Name == "Interpreter.Run.g.cs").Source;

    [Fact]
    public void Handlers_become_cases_that_go_on_at_the_next_op_unless_they_end_their_own_way()
    {
        var t = Generate(Ops);
        Assert.Empty(t.Errors);
        var loop = LoopSource(t);
        Assert.Contains("case Op.AddI4: Unsafe.Add(ref f, i.A).I = Unsafe.Add(ref f, i.B).I + Unsafe.Add(ref f, i.C).I; pc++; continue;", loop);
        Assert.Contains("Unsafe.Add(ref f, i.C).D * Unsafe.Add(ref f, (int)i.K).D; pc++; continue;", loop);
        Assert.Contains("case Op.Br: pc = (int)i.K; continue;\n", loop);
        Assert.Matches(@"case Op.Nop:\s+// nothing to do\s+pc\+\+; continue;", loop);
        // a shared handler has both labels; a handler declaring locals gets a block of its own
        Assert.Matches(@"case Op.Ret: case Op.RetI4:\s+f = Unsafe.Add\(ref f, i.A\);\s+goto case Op.RetVoid;\s+case", loop);
        Assert.Matches(@"case Op.RetVoid:\s+\{\s+var depth = ctx.Depth;\s+return depth;\s+\}", loop);
        // a cold handler is a method of its own the loop calls
        Assert.Contains("case Op.Box: HandleBox(ctx, ref f, ref i, fp, pc); pc++; continue;", loop);
        Assert.Matches(@"private static void HandleBox\(ThreadContext ctx, ref Slot f, ref Instruction i, int fp, int pc\)\s+\{\s+Unsafe.Add\(ref f, i.A\).O = Values.Box\(ref Unsafe.Add\(ref f, i.B\), \(CorrinType\)i.R!\);\s+\}", loop);
        Assert.DoesNotContain("OpTrace", loop);
        Assert.Contains("OpTrace.Step(ctx, code, pc);", LoopSource(Generate(Ops, trace: true)));

        var ops = t.Sources.Single(s => s.Name == "Op.g.cs").Source;
        Assert.Contains("(OpFamily.Add, OpForm.R8Mul) => Op.AddR8Mul,", ops);
        Assert.Contains("OperandKind.Slot, OperandKind.Slot, OperandKind.Slot, OperandKind.Slot, OperandKind.None,", ops);
    }

    [Fact]
    public void A_leaf_return_is_also_written_to_be_done_on_a_frame_not_entered()
    {
        var t = Generate(Ops.Replace("Ret ret A:slot \"", "Ret ret A:slot leaf \"")
            + "\nRetFld ret.fld B:slot C:slot K:field leaf \"return fields of R(C)[K]\"\n    f.I = CorrinObject.FieldSlot(R(C).O!, i.K).I + R(B).I;\n    goto case Op.RetVoid;\n");
        Assert.Empty(t.Errors);
        var loop = LoopSource(t);
        Assert.Matches(@"case Op.Ret: case Op.RetI4:\s+f = Unsafe.Add\(ref f, i.A\);\s+goto case Op.RetVoid;", loop); // the loop's case is unchanged
        Assert.Contains("internal static bool IsLeaf(Op op) => op == Op.Ret || op == Op.RetFld;", loop);
        Assert.Contains("internal static bool LeafReadsField(Op op) => op == Op.RetFld;", loop);
        Assert.Matches(@"case Op.Ret:\s+f = Unsafe.Add\(ref f, i.A\);\s+return;\s+case Op.RetFld:\s+f.I = CorrinObject.FieldSlot\(Unsafe.Add\(ref f, i.C\).O!, i.K\).I \+ Unsafe.Add\(ref f, i.B\).I;\s+return;", loop);
    }

    [Theory]
    [InlineData("OPT001", 1, "Mov mov A:slot B:slot \"R(A) := R(B)\"\n")] // an op without a handler
    [InlineData("OPT002", 1, "    R(A) = R(B);\n")] // a handler without an op
    [InlineData("OPT002", 2, "Mov2 mov2 A:slot \"R(A)\"\n    same as Move\n")]
    [InlineData("OPT002", 2, "Mov2 mov2 A:slot \"R(A)\"\n    goto case Op.Return;\n")]
    [InlineData("OPT003", 2, "Mov2 mov2 A:slot B:int \"R(A) := R(B)\"\n    R(A) = R(B);\n")] // B is no slot
    [InlineData("OPT004", 1, "Nop nop2 \"again\"\n    ;\n")]
    [InlineData("OPT004", 1, "Nop2 nop \"again\"\n    ;\n")]
    [InlineData("OPT004", 1, "Add2 add2 Add/I4 \"again\"\n    ;\n")]
    [InlineData("OPT005", 1, "Mov2 mov2 A:reg \"R(A)\"\n    ;\n")]
    [InlineData("OPT005", 1, "Mov2 mov2 \"no handler\" extra\n")]
    [InlineData("OPT007", 2, "Jump jump K:target cold \"goto K\"\n    pc = (int)i.K;\n")] // a cold handler cannot move the loop
    [InlineData("OPT008", 1, "RetOne ret.one A:slot leaf \"return 1\"\n    f.I = 1;\n")] // a leaf ends with the jump to ret.void
    [InlineData("OPT008", 1, "RetTwo ret.two A:slot cold leaf \"return 2\"\n    f.I = 2;\n    goto case Op.RetVoid;\n")]
    [InlineData("OPT006", 3, "Mov2 mov2 A:slot \"R(A)\"\n    R(A).I = 1;\n    R(A).I = (;\n")]
    public void A_fault_in_the_table_is_an_error_at_its_line(string code, int lineAfterOps, string entry)
    {
        var text = Ops + "\n\n" + entry;
        var t = Generate(text);
        var error = Assert.Single(t.Errors);
        Assert.Equal(code, error.Code);
        int opsLine = (Loop + Ops).Split('\n').Length;
        Assert.Equal(opsLine + lineAfterOps, error.Line);
        Assert.Empty(t.Sources);
    }

    [Fact]
    public void The_build_reports_a_fault_at_the_table_file_and_line()
    {
        var table = new TableText("/repo/Ops.optable", Loop + Ops + "\nMov mov A:slot B:slot \"R(A) := R(B)\"\n");
        var driver = CSharpGeneratorDriver.Create([new OpTableGenerator().AsSourceGenerator()], [table]);
        driver = (CSharpGeneratorDriver)driver.RunGenerators(CSharpCompilation.Create("t"));
        var d = Assert.Single(driver.GetRunResult().Diagnostics);
        Assert.Equal("OPT001", d.Id);
        Assert.Equal(DiagnosticSeverity.Error, d.Severity);
        Assert.Equal("op Mov has no handler", d.GetMessage());
        var where = d.Location.GetLineSpan();
        Assert.Equal("/repo/Ops.optable", where.Path);
        Assert.Equal((Loop + Ops).Split('\n').Length, where.StartLinePosition.Line);
    }

    [Fact]
    public void The_disassembler_formats_the_operands_each_op_declares()
    {
        Assert.Equal("add.i4.imm      s3, s1, #5", Disassembler.Format(new Instruction { Op = Op.AddI4Imm, A = 3, B = 1, C = 9, K = 5 }));
        Assert.Equal("blt.i4          s2, s4, @17", Disassembler.Format(new Instruction { Op = Op.BltI4, A = 2, B = 4, K = 17 }));
        Assert.Equal("ldfld           s0, s1, .2", Disassembler.Format(new Instruction { Op = Op.LdFld, A = 0, B = 1, K = 2 }));
        Assert.Equal("ldc.r8          s0, #1.5", Disassembler.Format(new Instruction { Op = Op.LdcR8, K = BitConverter.DoubleToInt64Bits(1.5) }));
        Assert.Equal("ldstr           s0, hi", Disassembler.Format(new Instruction { Op = Op.LdStr, R = "hi" }));
        Assert.Equal(Op.AddI8, OpTable.Variant(OpTable.FamilyOf(Op.AddI4), OpForm.I8));
        Assert.Null(OpTable.Variant(OpFamily.DivUn, OpForm.I4Imm));
    }

    private sealed class TableText(string path, string text) : AdditionalText
    {
        public override string Path => path;
        public override SourceText GetText(CancellationToken cancellationToken = default) => SourceText.From(text);
    }
}
