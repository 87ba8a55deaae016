namespace Zarvo.Proto;

public sealed partial class Events
{
    // The generator names the constant after the property (Events_FieldNumber); the tracker
    // client's code knows it by the field's own name.
    public const int EventsFieldNumber = Events_FieldNumber;
}
