"""Reference encoder for the pb tests: text format to deterministic bytes, or bytes to text.

usage: reference.py DESCRIPTOR_SET TYPE encode|decode  (stdin to stdout)
"""
import sys

from google.protobuf import descriptor_pb2, message_factory, text_format

descriptor_set, type_name, mode = sys.argv[1:4]
files = descriptor_pb2.FileDescriptorSet()
with open(descriptor_set, "rb") as f:
    files.ParseFromString(f.read())
message = message_factory.GetMessages(files.file)[type_name]()
data = sys.stdin.buffer.read()
if mode == "encode":
    text_format.Parse(data.decode("utf-8"), message)
    sys.stdout.buffer.write(message.SerializeToString(deterministic=True))
else:
    message.ParseFromString(data)
    sys.stdout.write(text_format.MessageToString(message))
