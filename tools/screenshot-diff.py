#!/usr/bin/env python3
"""Compares two folders of the window tests' PNG screenshots: per file, identical or how many pixels differ and where.

Standard library only (the screenshots are 8-bit, non-interlaced PNGs). Usage: screenshot-diff.py BEFORE AFTER
"""
import sys, zlib, struct, os
def load(p):
    d=open(p,'rb').read(); i=8; idat=b''
    while i<len(d):
        n,t=struct.unpack('>I4s',d[i:i+8]); c=d[i+8:i+8+n]
        if t==b'IHDR': w,h,bd,ct=struct.unpack('>IIBB',c[:10])
        elif t==b'IDAT': idat+=c
        i+=12+n
    bpp={2:3,6:4,0:1,4:2}[ct]; raw=zlib.decompress(idat); st=w*bpp; out=bytearray(); prev=bytearray(st); o=0
    for y in range(h):
        f=raw[o]; line=bytearray(raw[o+1:o+1+st]); o+=1+st
        for x in range(st):
            a=line[x-bpp] if x>=bpp else 0; b=prev[x]; c=prev[x-bpp] if x>=bpp else 0
            if f==1: line[x]=(line[x]+a)&255
            elif f==2: line[x]=(line[x]+b)&255
            elif f==3: line[x]=(line[x]+(a+b)//2)&255
            elif f==4:
                p_=a+b-c; pa,pb,pc=abs(p_-a),abs(p_-b),abs(p_-c)
                line[x]=(line[x]+(a if pa<=pb and pa<=pc else b if pb<=pc else c))&255
        out+=line; prev=line
    return w,h,bpp,bytes(out)
if len(sys.argv) != 3:
    sys.exit(__doc__)
a,b=sys.argv[1],sys.argv[2]
for n in sorted(os.listdir(a)):
    pa,pb=os.path.join(a,n),os.path.join(b,n)
    if not os.path.exists(pb): print(n,'missing'); continue
    if open(pa,'rb').read()==open(pb,'rb').read(): print(n,'identical'); continue
    w,h,bpp,da=load(pa); w2,h2,_,db=load(pb)
    if (w,h)!=(w2,h2): print(n,'size differs'); continue
    cnt=0; x0=y0=10**9; x1=y1=-1
    for y in range(h):
        ra=da[y*w*bpp:(y+1)*w*bpp]; rb=db[y*w*bpp:(y+1)*w*bpp]
        if ra==rb: continue
        for x in range(w):
            if ra[x*bpp:x*bpp+bpp]!=rb[x*bpp:x*bpp+bpp]:
                cnt+=1; x0=min(x0,x); x1=max(x1,x); y0=min(y0,y); y1=max(y1,y)
    print(n, f'{cnt} px ({100*cnt/(w*h):.2f}%) in x {x0}-{x1}, y {y0}-{y1} of {w}x{h}')
