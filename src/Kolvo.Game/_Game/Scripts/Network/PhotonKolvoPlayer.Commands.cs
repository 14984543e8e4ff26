/// <summary>The networked seat; here its received calls as commands of the scene's ordered queue.</summary>
public partial class PhotonKolvoPlayer
{
    /// <summary>A received call's action: true when finished, false when it must wait at the head of the queue.</summary>
    public delegate bool NetworkCommand();

    /// <summary>One received call waiting in the command queue.</summary>
    public class NetworkCommandObject
    {
        public string name = "";
        public NetworkCommand? networkCommand;
        /// <summary>The engine's frame number when the call was received.</summary>
        public int frame;
        /// <summary>The sender seat index the call carries.</summary>
        public int senderId;
        /// <summary>The sender's message counter.</summary>
        public int messageId;
    }
}
