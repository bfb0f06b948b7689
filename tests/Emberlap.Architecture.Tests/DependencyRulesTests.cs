/*
 * Checks each rule of DependencyRules against the shipped assemblies, one theory case per rule
 * name, and then shows with a planted type that the race rule can really fail. The shipped
 * architecture is loaded on first use and shared by the theory's cases, while the planted test
 * loads its own because it adds this test assembly.
 */
using ArchUnitNET.Fluent;

namespace Emberlap.Architecture.Tests;

public class DependencyRulesTests
{
    private static readonly Lazy<ArchUnitNET.Domain.Architecture> ShippedCode = new(() => DependencyRules.Load(DependencyRules.Shipped));

    public static TheoryData<string> Rules => new(DependencyRules.All().Select(r => r.Name));

    [Theory]
    [MemberData(nameof(Rules))]
    public void The_shipped_code_keeps_the_rule(string name)
    {
        var rule = DependencyRules.All().Single(r => r.Name == name).Rule;
        // Collecting the failed results before asserting puts all offenders into one message
        // instead of stopping at the first.
        var broken = rule.Evaluate(ShippedCode.Value).Where(r => !r.Passed).Select(r => r.Description).ToList();
        Assert.True(broken.Count == 0, $"{name}: {rule.Description}\n" + string.Join("\n", broken));
    }

    [Fact]
    public void A_race_type_that_reaches_the_panel_manager_breaks_the_race_rule()
    {
        // The planted type below sits in the race's namespace and asks for the panel manager, as the race once did.
        var withPlanted = DependencyRules.Load([.. DependencyRules.Shipped, typeof(DependencyRulesTests).Assembly]);
        var broken = DependencyRules.RaceSeesNoScreensOnlineOrAutopilot().Evaluate(withPlanted).Where(r => !r.Passed).ToList();
        var only = Assert.Single(broken);
        Assert.Contains(typeof(Emberlap.Game.Race.Planted.ReachesThePanelManager).FullName!, only.Description);
        Assert.Contains("UI2DManager", only.Description);
    }
}
