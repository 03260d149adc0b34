using System.Text;
using Rubble.Game.Items;

namespace Rubble.Game.Net;

/// <summary>
/// The one definition of the text protocol's grammar and keywords. A packet is one transport message holding
/// messages each ended by ";"; a message is a keyword and fields separated by "@". Reading drops empty pieces in
/// both splits, so a field must never be empty and never contain ";" or "@". Keywords are case-sensitive.
/// </summary>
public static class Protocol
{
    public const char MessageEnd = ';';
    public const char FieldSeparator = '@';

    // Server to client.
    public const string Map = "map";
    public const string LoadingScreenMessage = "lScreenMsg";
    public const string StructureDestroyed = "strctDstryd";
    public const string StructureDamage = "structureDamage";
    public const string InitNetworkObject = "initNO";
    public const string NetworkObjectPosition = "posNO";
    public const string NetworkObjectRotation = "rotNO";
    public const string NetworkObjectScale = "sclNO";
    public const string DestroyNetworkObject = "destroyNO";
    public const string PropPieceDestroyed = "bpDestroy";
    public const string PropPieceDetached = "pDs";
    public const string PieceStackPose = "pps";
    public const string Property = "prp";
    public const string PlayerInit = "playerInit";
    public const string PlayerTransform = "pTransform";
    public const string Animation = "anm";
    public const string Warp = "warp";
    public const string NetworkObjectsLoaded = "netObjLoaded";
    public const string InventoryLength = "invLength";
    public const string InventoryEntry = "inv";
    public const string SelectSlot = "slcSlot";
    public const string PlayerLeft = "playerLeft";
    public const string KickReason = "kickReason";

    // Client to server ("anm" is shared with the server's relay above).
    public const string Nickname = "nickname";
    public const string MapLoaded = "mapLoaded";
    public const string Transform = "transform";
    public const string Spawn = "spawn";
    public const string Undo = "und";
    public const string Pickup = "pickup";
    public const string Slot = "slot";
    public const string DropHeld = "dropHeld";
    public const string ShootButton = "butnShoot";
    public const string ShootButtonEnd = "butnShootEnd";
    public const string AimButton = "butnAim";
    public const string ReloadButton = "butnReload";
    public const string OnDamage = "onDamage";

    // Client to server, our own: a peer that does not know a keyword ignores it.
    /// <summary>"throw@ITEM@ADDON@X@Y@Z": spawn a thrown item at the eye given and throw it along the sender's view.</summary>
    public const string Throw = "throw";

    /// <summary>"caps@NAME@...": sent once after "nickname", the extensions the client understands; the server
    /// sends an extension's messages only to a client that named it.</summary>
    public const string Capabilities = "caps";

    // Server to client, our own, each sent only to clients that named its extension in "caps".
    /// <summary>"strState@ID@START@STATE": what became of a structure's pieces from its piece START on, told to a
    /// joining player instead of the hits that did it (extension <see cref="StructureStateExtension"/>).</summary>
    public const string StructureState = "strState";

    /// <summary>The extension of <see cref="StructureState"/>.</summary>
    public const string StructureStateExtension = "structureState";

    /// <summary>"fell@BODY@MORE@ID@START@COUNT@...": a group of pieces the host's check took out of their structures,
    /// in the group's order as runs of COUNT standing pieces of structure ID from START on; BODY 1 when it fell as the
    /// next body of its first structure, 0 when it crumbled; MORE 1 when the group goes on in the next "fell"
    /// (extension <see cref="CollapseExtension"/>).</summary>
    public const string Fell = "fell";

    /// <summary>"bodyPose@ID@SETTLED@X@Y@Z@QX@QY@QZ@QW": where the falling body of structure id ID lies, exactly
    /// (nine digits), and whether it has settled (extension <see cref="CollapseExtension"/>).</summary>
    public const string BodyPose = "bodyPose";

    /// <summary>The extension of <see cref="Fell"/> and <see cref="BodyPose"/>.</summary>
    public const string CollapseExtension = "collapse";

    /// <summary>The property names of "prp".</summary>
    public const string IsAdminProperty = "isAdmin";
    public const string SpawnMenuAllowedProperty = "SpawnMenuAllowed";

    /// <summary>Written in place of an absent addon: a field is never empty.</summary>
    public const string NoAddon = "null";

    /// <summary>The game's own item pack, written in an inventory entry for an item without an addon.</summary>
    public const string BaseKit = SpawnMenu.BaseKit;

    /// <summary>The messages of a packet, each as its field list (field 0 the keyword); empty messages are left out.</summary>
    public static List<string[]> SplitPacket(string packet)
    {
        var messages = new List<string[]>();
        foreach (var message in packet.Split(MessageEnd, StringSplitOptions.RemoveEmptyEntries))
        {
            var fields = SplitMessage(message);
            if (fields.Length > 0) messages.Add(fields);
        }
        return messages;
    }

    /// <summary>The field list of one message.</summary>
    public static string[] SplitMessage(string message) => message.Split(FieldSeparator, StringSplitOptions.RemoveEmptyEntries);

    /// <summary>The wire text of one packet: the message (fields joined by "@", no trailing ";") with its terminator.</summary>
    public static string Terminate(string message) => message + MessageEnd;

    /// <summary>Builds one message field by field, in the text forms of the codec.</summary>
    public readonly struct Builder
    {
        private readonly StringBuilder _text;

        public Builder(string keyword) => _text = new StringBuilder(keyword, 48);

        public Builder Add(string field)
        {
            _text.Append(FieldSeparator).Append(field);
            return this;
        }

        public Builder Add(int field)
        {
            Span<char> digits = stackalloc char[12];
            field.TryFormat(digits, out var written, default, NetworkManager.TextCulture);
            _text.Append(FieldSeparator).Append(digits[..written]);
            return this;
        }

        public Builder Add(bool field) => Add(NetworkManager.boolToInt(field));

        /// <summary>A float as it is (not rounded).</summary>
        public Builder Add(float field)
        {
            _text.Append(FieldSeparator);
            NetworkManager.AppendFloat(_text, field);
            return this;
        }

        /// <summary>A float with the digits that read back as the same float.</summary>
        public Builder AddExact(float field)
        {
            _text.Append(FieldSeparator).Append(NetworkManager.Normalised(field).ToString("G9", NetworkManager.TextCulture));
            return this;
        }

        /// <summary>A float rounded to two decimals.</summary>
        public Builder AddTwoDecimal(float field) => Add(NetworkManager.Truncate(field));

        /// <summary>Three two-decimal fields.</summary>
        public Builder Add(System.Numerics.Vector3 field)
        {
            _text.Append(FieldSeparator);
            NetworkManager.AppendVector3(_text, field, truncate: true);
            return this;
        }

        /// <summary>Four two-decimal fields.</summary>
        public Builder Add(System.Numerics.Quaternion field) => Add(NetworkManager.QuaterniontoPacketString(field, truncate: true));

        public override string ToString() => _text.ToString();
    }
}
