namespace Quillo.Engine.UI;

/// <summary>Where a stacked child sits across the stack: stretched between the paddings, or at its own width to one side or centred.</summary>
public enum StackAlign
{
    Stretch,
    Start,
    Center,
    End,
}
