using Google.Protobuf;

namespace daFramework;

/// <summary>A request function of the RPC queue: builds the request and returns the reply message; run on the RPC worker.</summary>
public delegate IMessage da_delegate_IMessage();
