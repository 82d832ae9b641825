using System.Globalization;
using System.Numerics;
using System.Reflection;

namespace Fusebox.Engine.UI;

/// <summary>An operation a button calls when clicked, bound in content:
///   OnClick: [{Target: {ref: "Canvas/Menu"}, Method: OnPlay}, {Target: {ref: Hub}, Method: OnBombSelection, Arg: "7"}]
/// Arg is converted to the method's one parameter (whole number, true/false, number or text).</summary>
public sealed class ButtonCall
{
    public GameObject? Target;
    public string Method = "";
    public string? Arg;
}
