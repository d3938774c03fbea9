
a

demo.protodemo"E
Hello
name (	Rname
level (Rlevel
path (Rpathbproto3